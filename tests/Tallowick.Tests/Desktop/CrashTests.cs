/*
 * Kills the real game again and again and judges the settings file it leaves behind. The test
 * spreads the kills over parallel lanes, and KillOnce starts the game, waits for its first settled
 * state, kills it after a random delay and compares the file with the game's log. DigestOf turns
 * the file's text into the same kind of digest as the log prints, so the comparison is one of
 * strings. A lane keeps its folder between kills, so each run starts from what the last kill left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The real executable, windowless, with its seeded player, killed with SIGKILL at random moments
/// of play; after each kill the settings file must parse and hold a state the game logged as
/// settled, no older than the last one it settled more than a second before the kill. The next
/// run goes on from that file. TALLOWICK_CRASH_KILLS sets the number of kills (20 unless set).
/// </summary>
public class CrashTests
{
    private readonly ITestOutputHelper _out;
    public CrashTests(ITestOutputHelper output) { _out = output; }

    private const int Lanes = 4;              // runs side by side, each on its own folder
    private const double LongestKillDelay = 6; // seconds after the first settled state

    /// <summary>
    /// One line of the game's error output, with the seconds since KillOnce started its clock; kill
    /// times use the same clock.
    /// </summary>
    private sealed record Line(double At, string Text);

    [Fact]
    public void A_kill_at_any_moment_of_play_leaves_a_settled_state_on_the_disk()
    {
        // A value that is missing, not a number, zero or negative falls back to 20.
        var kills = int.TryParse(Environment.GetEnvironmentVariable("TALLOWICK_CRASH_KILLS"), out var k) && k > 0 ? k : 20;
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var spread = new Dictionary<string, int>();
        int newest = 0, older = 0;
        var gate = new object();

        // Fewer kills than lanes start fewer lanes. Each lane takes every fourth run: of 20 kills,
        // lane 1 does 1, 5, 9, 13 and 17, one after another, as they share a folder.
        var lanes = Enumerable.Range(0, Math.Min(Lanes, kills)).Select(lane => Task.Run(() =>
        {
            var folder = DesktopRunner.TempFolder();
            // A fixed seed per lane repeats the same delays on each test run, though the moment of
            // play they hit still depends on the machine.
            var rng = new Random(1000 + lane);
            try
            {
                for (var run = lane; run < kills; run += Lanes)
                {
                    var r = KillOnce(folder, run, rng);
                    // The lanes add to the same list, dictionary and counters, none of which is
                    // thread-safe. After WaitAll they are read without the lock.
                    lock (gate)
                    {
                        if (r.Failure is not null) failures.Add($"kill {run}: {r.Failure}");
                        spread[r.During] = spread.GetValueOrDefault(r.During) + 1;
                        if (r.Newest) newest++; else older++;
                    }
                }
            }
            finally { DesktopRunner.TryDelete(folder); }
        })).ToArray();
        Task.WaitAll(lanes);

        _out.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:F0} s ({Lanes} side by side), {failures.Count} failures; " +
                       $"the file held the newest settled state {newest} times, an earlier one {older} times; " +
                       $"killed during (last action): {string.Join(", ", spread.OrderBy(s => s.Key).Select(s => $"{s.Key} {s.Value}"))}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Failure is null when the kill passed. Failed kills carry Newest as false, so the printed
    /// totals count them with the earlier states.
    /// </summary>
    private sealed record Outcome(string? Failure, string During, bool Newest);

    private static Outcome KillOnce(string folder, int run, Random rng)
    {
        var file = Path.Combine(folder, "settings.json");
        // Read before the game starts, since the game may be killed before it replaces this state.
        var before = File.Exists(file) ? File.ReadAllText(file) : null;
        var lines = new List<Line>();
        var clock = Stopwatch.StartNew();
        var firstSettled = new ManualResetEventSlim();

        using var p = Start("--headless", "--autoplay", (run * 7919 + 1).ToString(CultureInfo.InvariantCulture),
            "--seed", (run + 11).ToString(CultureInfo.InvariantCulture), "--data-dir", folder);
        // Completed by the null line that marks the end of the error output.
        var drained = new TaskCompletionSource();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) { drained.TrySetResult(); return; }
            lock (lines) lines.Add(new Line(clock.Elapsed.TotalSeconds, e.Data));
            if (e.Data.Contains("] settled ", StringComparison.Ordinal)) firstSettled.Set();
        };
        // The output is read and dropped, as a full pipe would block the game.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();

        if (!firstSettled.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            return new Outcome("no settled state within 60 s of the start:\n" + string.Join("\n", lines.Select(l => l.Text)), "start", false);
        }
        Thread.Sleep(TimeSpan.FromSeconds(rng.NextDouble() * LongestKillDelay));
        // Taken just before the kill, so a line the game wrote in between can carry a slightly
        // later time.
        var killedAt = clock.Elapsed.TotalSeconds;
        p.Kill(); // SIGKILL
        p.WaitForExit();
        // Lines still in the pipe must arrive before the copy is made; a state saved but not yet
        // read from the log would look never settled.
        drained.Task.Wait(TimeSpan.FromSeconds(10));

        Line[] log;
        lock (lines) log = lines.ToArray();
        // A log without a mode line, or with any other ending, counts as Mode20.
        var mode = log.Select(l => l.Text).FirstOrDefault(t => t.Contains("] autoplay mode ", StringComparison.Ordinal)) switch
        {
            { } t when t.EndsWith("Moderate", StringComparison.Ordinal) => GameMode.Mode30,
            { } t when t.EndsWith("Difficult", StringComparison.Ordinal) => GameMode.Mode40,
            _ => GameMode.Mode20,
        };
        // The third word of the last autoplay line, such as "mode" in "] autoplay mode Moderate"
        // after a prefix without spaces; "deal" when there is no such line.
        var during = log.LastOrDefault(l => l.At <= killedAt && l.Text.Contains("] autoplay ", StringComparison.Ordinal))?.Text.Split(' ')[2] ?? "deal";
        // A level-up within the last second takes precedence over a later action in the tally.
        if (log.Any(l => l.At <= killedAt && l.At > killedAt - 1 && l.Text.Contains("] autoplay level-up", StringComparison.Ordinal))) during = "level-up";

        // What the game settled, oldest first: what the file held at the start, then each line.
        var settled = new List<(double At, string Digest)>();
        // Minus infinity puts the starting state before any limit, so the searches for due and
        // newestBefore always find an entry.
        settled.Add((double.NegativeInfinity, before is null ? "none" : DigestOf(before, mode, out _)));
        foreach (var l in log)
        {
            var i = l.Text.IndexOf("] settled ", StringComparison.Ordinal);
            if (i >= 0) settled.Add((l.At, l.Text[(i + "] settled ".Length)..].Trim()));
        }

        string onDisk;
        // Equals the starting entry when there was no file before; that passes only while no state
        // is overdue.
        if (!File.Exists(file)) onDisk = "none";
        else
        {
            onDisk = DigestOf(File.ReadAllText(file), mode, out var error);
            if (error is not null) return new Outcome($"the file does not parse ({error})", during, false);
        }
        // A digest can occur more than once; the latest occurrence counts, which favours the game.
        var match = settled.FindLastIndex(s => s.Digest == onDisk);
        // The latest state at least a second old, which the file must have reached. With states at
        // 3.0, 4.2 and 4.9 s and a kill at 5.5 s, that is the one from 4.2: the file may hold 4.2
        // or 4.9, but 3.0 fails.
        var due = settled.FindLastIndex(s => s.At <= killedAt - 1);
        var tail = string.Join(" ", log.TakeLast(6).Select(l => $"[{l.At - killedAt:+0.00;-0.00}] {l.Text}"));
        if (match < 0) return new Outcome($"the file holds {onDisk}, a state never settled ({mode}, killed at {killedAt:F2} s): {tail}", during, false);
        if (match < due) return new Outcome($"the file holds {onDisk}, settled {killedAt - settled[match].At:F2} s before the kill, though {settled[due].Digest} was settled {killedAt - settled[due].At:F2} s before it: {tail}", during, false);
        var newestBefore = settled.FindLastIndex(s => s.At <= killedAt);
        // Greater is possible too, when the matching line was read after killedAt.
        return new Outcome(null, during, match >= newestBefore);
    }

    /// <summary>The executable, with no display: the windowless mode needs none.</summary>
    private static Process Start(params string[] args)
    {
        // The dotnet command line sets this variable to its own path, so the game runs on the same
        // host as the tests; otherwise the one on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopRunner.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi)!;
    }

    /// <summary>The digest of the stored game of <paramref name="mode"/>; <paramref name="error"/> says why the text is not a settings file.</summary>
    private static string DigestOf(string json, GameMode mode, out string? error)
    {
        error = null;
        var ints = new Dictionary<string, int>();
        var texts = new Dictionary<string, string>();
        try
        {
            // The text "null" parses to a null node and is refused here as well.
            if (JsonNode.Parse(json) is not JsonObject root) throw new FormatException("not an object");
            // A missing section throws, a null value ends in a NullReferenceException and a wrong
            // type in one of the other caught kinds, so each becomes an error text instead of
            // breaking the lane.
            foreach (var (key, v) in root["ints"] as JsonObject ?? throw new FormatException("no \"ints\""))
                ints[key] = v!.GetValue<int>();
            foreach (var (key, v) in root["texts"] as JsonObject ?? throw new FormatException("no \"texts\""))
                texts[key] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or NullReferenceException)
        {
            error = e.Message;
            return "unreadable";
        }
        // Must give the same text as the game prints after "settled", since KillOnce compares the
        // two as strings.
        return SettledState.OfStored(ints, texts, mode);
    }
}
