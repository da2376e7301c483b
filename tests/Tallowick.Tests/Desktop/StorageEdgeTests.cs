using System.Diagnostics;
using System.Runtime.InteropServices;
using Tallowick.Tests.EngineLayer;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The real executable at the edges of its data folder: links to files that are not the game's,
/// a lock that cannot be taken, a lock only another user may write, and a quit with moves that
/// are not on the disk. Windowless runs with the seeded player, except where the window's own
/// way out is the point.
/// </summary>
public class StorageEdgeTests
{
    private const string Nobody = "65534";

    [LinuxFact]
    public void Links_in_the_data_folder_to_files_that_are_not_the_games_are_left_untouched_and_the_run_plays_in_memory()
    {
        var dir = TempFolder();
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var foreign = Path.Combine(dir, "services");
            var other = Path.Combine(dir, "other");
            File.Copy("/etc/services", foreign);
            File.WriteAllText(other, "someone else's file, longer than a process id\n");
            File.CreateSymbolicLink(Path.Combine(data, "settings.json"), foreign);
            File.CreateSymbolicLink(Path.Combine(data, "tallowick.lock"), other);

            var run = Headless(data, after: 12, autoplay: 3);
            Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.Equal(File.ReadAllBytes("/etc/services"), File.ReadAllBytes(foreign));
            Assert.Equal("someone else's file, longer than a process id\n", File.ReadAllText(other));
            Assert.Contains("which is not a settings file", run.StdErr);
            Assert.Contains($"progress can't be saved: the lock {Path.Combine(data, "tallowick.lock")} could not be taken: it is a link", run.StdErr);
            Assert.Equal(["settings.json", "tallowick.lock"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
        }
        finally { TryDelete(dir); }
    }

    [LinuxFact]
    public void With_a_folder_in_the_locks_place_two_copies_both_play_neither_saves_and_a_terminated_one_says_what_was_not_saved()
    {
        var dir = TempFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "tallowick.lock"));
            WriteSettings(dir, null, ("FTUT", 1));
            var before = File.ReadAllText(Path.Combine(dir, "settings.json"));

            using var first = Start(new[] { "--headless", "--autoplay", "5", "--seed", "5", "--data-dir", dir }, display: false);
            // In memory nothing goes to a writer, so nothing is logged as settled: the player's moves tell.
            Assert.True(first.WaitForStdErr("] autoplay ", TimeSpan.FromSeconds(60)), first.StdErr);
            var second = Headless(dir, after: 10, autoplay: 6);
            Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}\n{second.StdErr}");

            // A polite kill of a run with moves in memory: it does not wait for them, and says so.
            Assert.Equal(0, kill(GamePid(dir), 15));
            Assert.Equal(3, first.WaitForExit(TimeSpan.FromSeconds(30)));
            foreach (var err in new[] { first.StdErr, second.StdErr })
            {
                Assert.Contains($"[error] progress can't be saved: the lock {Path.Combine(dir, "tallowick.lock")} could not be taken: it is not a file", err);
                var quit = Assert.Single(err.Split('\n'), l => l.Contains("not saved", StringComparison.Ordinal));
                Assert.Matches(@"^\[error\] quitting with [1-9][0-9]* moves? not saved: progress can't be saved: the lock ", quit);
            }
            Assert.Equal(before, File.ReadAllText(Path.Combine(dir, "settings.json")));
        }
        finally { TryDelete(dir); }
    }

    [LinuxFact]
    public void The_window_quits_with_code_3_when_its_moves_are_not_on_the_disk()
    {
        var dir = TempFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "tallowick.lock"));
            WriteSettings(dir, PairOfEights(), ("FTUT", 1));
            var script = Path.Combine(dir, "script.txt");
            var (a, b) = (TileAt(0), TileAt(1));
            File.WriteAllText(script, $"3.60 down object Mode20Btn\n3.65 up\n6.00 down world {a.X} {a.Y}\n6.10 move world {b.X} {b.Y}\n6.20 up\n");
            var run = Run(new[] { "--data-dir", dir, "--script", script, "--after", "8" }, display: true);
            Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.Single(run.StdErr.Split('\n'), l => l.StartsWith("[error] quitting with ", StringComparison.Ordinal));
        }
        finally { TryDelete(dir); }
    }

    /// <summary>
    /// root made the lock file read-only and the player is someone else: the lock is still taken
    /// (held through a read-only handle), so the next copy is turned away and the first one saves.
    /// </summary>
    [LinuxFact]
    public void A_lock_file_another_user_made_read_only_still_keeps_out_a_second_copy()
    {
        var dir = TempFolder();
        try
        {
            File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
            var lockFile = Path.Combine(dir, "tallowick.lock");
            File.WriteAllText(lockFile, "");
            File.SetUnixFileMode(lockFile, (UnixFileMode)0b100_100_100);

            using var first = new Running(AsNobody(dir, "--headless", "--autoplay", "7", "--seed", "7", "--data-dir", dir), null);
            Assert.True(first.WaitForStdErr("] settled ", TimeSpan.FromSeconds(60)), first.StdErr);
            var second = RunAsNobody(dir, "--headless", "--after", "1", "--data-dir", dir);
            Assert.True(second.ExitCode == 1, $"exit code {second.ExitCode}\n{second.StdErr}\nfirst:\n{first.StdErr}");
            Assert.Equal($"tallowick: another copy of the game is already using {dir}; close it first", Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.DoesNotContain("can't be saved", first.StdErr);
            Assert.True(File.Exists(Path.Combine(dir, "settings.json")), first.StdErr);
        }
        finally { TryDelete(dir); }
    }

    /// <summary>The executable as the user nobody, from a folder of that user's as its home.</summary>
    private static ProcessStartInfo AsNobody(string home, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", dotnet, Dll }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    private static Result RunAsNobody(string home, params string[] args)
    {
        using var p = Process.Start(AsNobody(home, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(true); Assert.Fail("the run did not end within 90 s\n" + stderr.Result); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_relaunch_that_deals_the_saved_game_again_and_quits_with_no_move_ends_cleanly()
    {
        var dir = TempFolder();
        try
        {
            // The first start plays one game on a new folder; the second deals that saved game
            // again and quits before any move: nothing of it is missing from the disk.
            var data = Path.Combine(dir, "new");
            var script = Path.Combine(dir, "pick-easy.txt");
            File.WriteAllText(script, "3.60 down object Mode20Btn\n3.65 up\n");
            string[] args = ["--seed", "7", "--data-dir", data, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script, "--after", "6"];
            foreach (var start in new[] { "first", "second" })
            {
                var run = Run(args, display: true);
                Assert.True(run.ExitCode == 0, $"{start} start: exit code {run.ExitCode}\n{run.StdErr}");
                Assert.DoesNotContain("not saved", run.StdErr);
            }
        }
        finally { TryDelete(dir); }
    }

    private static Result Headless(string dir, double after, int autoplay) =>
        Run(new[] { "--headless", "--autoplay", autoplay.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3",
                    "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir }, display: false);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
