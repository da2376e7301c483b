/*
 * Lets an automatic player run for 240 s of engine time and checks each settings snapshot against
 * the states the game logged as settled. The SnapshotHanded handler gathers the digests from new
 * "settled " log lines into a set, then looks up the snapshot's own digest there. About one
 * snapshot in 25 is kept. Once the game is closed, each kept snapshot is written to a settings
 * folder of its own and relaunched, and what the new game shows is compared with what was stored.
 */
using Tallowick.Platform;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Rules;

/// <summary>
/// Whatever moment a kill lands on, the settings file holds the newest snapshot handed to the
/// writer. So every snapshot must hold a state the game settled, and a relaunch on it must show
/// that state.
/// </summary>
public class SettledStateTests
{
    private readonly ITestOutputHelper _out;
    public SettledStateTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// A snapshot set aside for a relaunch, with the digest it had when it was handed over.
    /// </summary>
    private sealed record Kept(Dictionary<string, int> Ints, Dictionary<string, string> Texts, string Digest);

    [Theory]
    [InlineData(3, GameMode.Mode20)]
    [InlineData(8, GameMode.Mode30)]
    public void Every_snapshot_holds_a_settled_state_and_a_relaunch_shows_it(int seed, GameMode mode)
    {
        var rng = new Random(seed);
        var kept = new List<Kept>();
        var actions = new Dictionary<string, int>();
        int snapshots = 0, settledCount = 0;

        using (var game = HeadlessGame.StartAtLaunch(seed: seed))
        {
            var host = game.Host;
            // The set starts with the digest of empty settings, so a snapshot handed over before
            // anything has settled can still be matched.
            var settled = new HashSet<string> { SettledState.OfStored(new Dictionary<string, int>(), new Dictionary<string, string>(), mode) };
            SettledState.Attach(host.Settings, host.Log);
            host.Settings.SnapshotHanded += (ints, texts) =>
            {
                // Runs after the game's own handler has logged this frame's settled state.
                foreach (var (_, line) in host.Log.Lines.Skip(settledCount))
                    if (line.StartsWith("settled ", StringComparison.Ordinal)) settled.Add(line["settled ".Length..]);
                // This counts the log lines of all kinds read so far, not the settled ones, so the
                // next Skip starts at the first unread line.
                settledCount = host.Log.Lines.Count;
                snapshots++;
                var digest = SettledState.OfStored(ints, texts, mode);
                Assert.True(settled.Contains(digest),
                    $"snapshot {snapshots} at {host.Time:F2} s holds a state never settled: Target-{PrefKeys.NameOf(mode)} {ints.GetValueOrDefault(PrefKeys.TargetOf(mode))}, " +
                    $"last actions {string.Join(", ", host.Log.Lines.Where(l => l.Text.StartsWith("autoplay", StringComparison.Ordinal)).TakeLast(3).Select(l => l.Text))}");
                // Both dictionaries are copied, so the kept snapshot does not depend on what
                // happens to the handed ones during the rest of the run.
                if (rng.NextDouble() < 0.04) kept.Add(new Kept(new(ints), new(texts), digest));
            };
            var player = new AutoPlayer(host, seed, host.Log, mode);
            while (host.Time < 240)
            {
                // The player acts before the step, so its input is there for the frame about to
                // run.
                player.BeforeFrame();
                host.Step();
            }
            foreach (var (_, line) in host.Log.Lines)
                if (line.StartsWith("autoplay ", StringComparison.Ordinal))
                {
                    // The second word of the line names the action, so "autoplay pair" followed by
                    // details counts under "pair".
                    var what = line.Split(' ')[1];
                    actions[what] = actions.GetValueOrDefault(what) + 1;
                }
        }
        _out.WriteLine($"{snapshots} snapshots; actions: {string.Join(", ", actions.OrderBy(a => a.Key).Select(a => $"{a.Key} {a.Value}"))}; {kept.Count} relaunches");
        // A run that missed one of these actions would have checked less than the test claims, so
        // it fails here.
        foreach (var what in new[] { "pair", "chain", "bank", "level-up", "new", "again" })
            Assert.True(actions.ContainsKey(what), $"the player never did \"{what}\"");

        // A relaunch on a kept snapshot deals its board back and settles the very same state;
        // on one without a board, it deals a fresh game at that target, score 0 and that best.
        foreach (var k in kept)
        {
            var folder = Path.Combine(Path.GetTempPath(), "tallowick-relaunch-" + Guid.NewGuid().ToString("N"));
            try
            {
                // The store is closed before the relaunch opens the same folder.
                using (var store = new SettingsStore(folder, new Logger { Sink = null }))
                {
                    foreach (var (key, v) in k.Ints) store.SetInt(key, v);
                    foreach (var (key, v) in k.Texts) store.SetString(key, v);
                }
                using var again = HeadlessGame.StartInPlay(seed: 1, mode: GD.TargetFor(mode), settingsFolder: folder);
                // The target is read from the relaunched game, because the key of the saved board
                // depends on the target that game settled on.
                var target = Cells.TargetValue;
                var restored = k.Texts.GetValueOrDefault(PrefKeys.SavedBoard(mode, target), "");
                if (restored.Length > 0) Assert.Equal(k.Digest, SettledState.Last);
                else
                {
                    // With no board stored, the kept snapshot must digest the same as an empty
                    // board with score 0 at the relaunched game's target and progress, so a
                    // relaunch that lost either of these fails.
                    Assert.Equal(SettledState.Digest(mode, target, "", 0, k.Ints.GetValueOrDefault(PrefKeys.BestScore), again.Board.TotalCell), SettledState.OfStored(k.Ints, k.Texts, mode));
                    Assert.Equal(0, again.Input._score);
                }
                // The label shows the mode's own best, kept under a different key from the shared
                // BestScore in the digest.
                Assert.Equal(BestLabel.For(k.Ints.GetValueOrDefault(PlayRecords.KeyOf(RecordKind.Best, mode))), again.Input.BestText!.Text);
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }
}
