/*
 * Checks that one mute setting governs the sound manager's nine sources and every tile, that it
 * outlives a run, and that music and bank ticks are played without needless restarts or copies.
 * The tests act through taps or the sound manager and then compare play counters, clips and mute
 * flags. AssertMuted is the shared check for the mute tests, while the tick test finds its copies
 * in the scene through Template and TickCopies.
 */
using Tallowick.Platform;
using Tallowick.Tests.Help;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Shell;

public class SoundTests
{
    private static AudioSource[] Nine(SoundManager sm) => sm.Sources().Select(s => s!).ToArray();

    /// <summary>
    /// The count of distinct sources comes first, because Assert.All passes on an empty list and a
    /// repeated source would hide a missing one. Tiles have sources of their own and are checked
    /// apart.
    /// </summary>
    private static void AssertMuted(HeadlessGame game, bool muted)
    {
        var sources = Nine(game.Sound);
        Assert.Equal(9, sources.Distinct().Count());
        Assert.All(sources, s => Assert.Equal(muted, s.Mute));
        Assert.All(game.Board.allCells, c => Assert.Equal(muted, c.Sound!.Mute));
    }

    [Fact]
    public void One_toggle_mutes_all_nine_sources_and_every_tile_and_the_next_unmutes_them()
    {
        // Both runs share this folder, and its random name keeps it apart from other tests.
        var folder = Path.Combine(Path.GetTempPath(), "tallowick-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = HeadlessGame.StartInPlay(seed: 1, settingsFolder: folder))
            {
                // A new player has no stored flag at all, and a missing flag means sound on.
                Assert.False(game.Settings.HasInt("IsMute"));
                AssertMuted(game, false);

                game.Tap("SoundOnBtn");
                Assert.Equal(1, game.Settings.GetInt("IsMute"));
                AssertMuted(game, true);
                // The buttons show the present state: SoundOnBtn is there while sound is on, and
                // tapping it mutes and puts SoundOffBtn in its place.
                Assert.True(game.Engine.Find("SoundOffBtn") is not null);
                Assert.Null(game.Engine.Find("SoundOnBtn"));

                game.Tap("SoundOffBtn");
                Assert.Equal(0, game.Settings.GetInt("IsMute"));
                AssertMuted(game, false);

                // Leaves the game muted on purpose. Unmuted is the default, so a lost setting
                // would go unnoticed in the next run.
                game.Tap("SoundOnBtn");
                game.Step();
            }
            // The choice is remembered by the next run of the game.
            using (var again = HeadlessGame.StartInPlay(seed: 1, settingsFolder: folder))
            {
                Assert.Equal(1, again.Settings.GetInt("IsMute"));
                AssertMuted(again, true);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Every_tile_follows_the_mute_choice_whatever_order_the_sound_object_subscribed_in()
    {
        using var game = HeadlessGame.StartInPlay(seed: 1);
        // Off and on again: the sound object now listens after every tile.
        game.Sound.Enabled = false;
        game.Sound.Enabled = true;

        game.Tap("SoundOnBtn");
        Assert.Equal(1, game.Settings.GetInt("IsMute"));
        AssertMuted(game, true);
        game.Tap("SoundOffBtn");
        AssertMuted(game, false);
    }

    /// <summary>
    /// 5 and -1 lie outside the flag's two values and become 0, while 1 and 0 are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_stored_mute_flag_other_than_0_or_1_is_repaired_to_sound_on_at_start(int stored, int expected)
    {
        using var game = HeadlessGame.StartInPlay(seed: 1, settings: s => s.SetInt("IsMute", stored));
        Assert.Equal(expected, game.Settings.GetInt("IsMute"));
        AssertMuted(game, expected == 1);
    }

    [Fact]
    public void The_music_starts_with_play_and_switches_only_when_the_clip_changes()
    {
        using var game = HeadlessGame.StartInPlay(seed: 1);
        var sm = game.Sound;
        var bg = sm.BgSound!;
        Assert.Same(sm.BgClip, bg.Clip);
        Assert.True(bg.IsPlaying);
        // PlayCount rises with each start, so it tells a restart from music that simply went on.
        // It is 1 here, stays 1 when the same clip is asked for, and reaches 2 and then 3 as the
        // clip changes.
        Assert.Equal(1, bg.PlayCount);

        sm.PlayBgSound();
        Assert.Equal(1, bg.PlayCount);

        sm.PlayGameOverBgSound();
        Assert.Same(sm.GameOverClip, bg.Clip);
        Assert.Equal(2, bg.PlayCount);
        sm.PlayGameOverBgSound();
        Assert.Equal(2, bg.PlayCount);

        sm.PlayBgSound();
        Assert.Same(sm.BgClip, bg.Clip);
        Assert.Equal(3, bg.PlayCount);
        Assert.True(bg.IsPlaying);
    }

    private static GameObject Template(HeadlessGame game) => game.Sound.BankTickSound!.GameObject;

    /// <summary>
    /// Copies are siblings of the template and bear its name, so only the reference tells them
    /// apart. The list is built afresh on each call and misses copies made later.
    /// </summary>
    private static List<GameObject> TickCopies(HeadlessGame game)
    {
        var template = Template(game);
        return template.Parent!.Children.Where(c => c.Name == "BankTickSound" && !ReferenceEquals(c, template)).ToList();
    }

    private static bool Sounding(GameObject copy) => copy.GetComponent<BankTickSound>()!.startChecking;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bank_ticks_overlap_on_a_few_copies_that_play_again_after_many_tallies_muted_or_not(bool muted)
    {
        using var game = HeadlessGame.StartInPlay(seed: 1, settings: s => { s.SetInt("FTUT", 1); s.SetInt("IsMute", muted ? 1 : 0); });
        var sm = game.Sound;
        // The counter is already running, so the start value is kept and subtracted below.
        var played = sm.TicksPlayed;
        var maxSounding = 0;

        for (var deposit = 0; deposit < 12; deposit++)
        {
            // The board is set anew for each round, so all twelve deposits bank the same 24 from
            // tile 1.
            game.SetValues(HintTests.QuietBoard((1, 24)));
            game.Tap(1);
            // The condition doubles as a probe: each time it is evaluated it records how many
            // copies sound at once and checks their mute flag. It ends when input is open and the
            // bank has stopped counting.
            Assert.True(game.Host.RunUntil(() =>
            {
                var copies = TickCopies(game);
                maxSounding = Math.Max(maxSounding, copies.Count(Sounding));
                foreach (var c in copies) Assert.Equal(muted, c.GetComponent<AudioSource>()!.Mute);
                return game.InputOpen && !InputManager.IsAnimatingBank;
            }, 10));
        }
        // Lets the last ticks run out, since the checks below expect every copy to be silent.
        game.Step(10);

        // Dividing by 12.0 keeps the fraction: 366 ticks would give 30.5 for each tally.
        var perTally = (sm.TicksPlayed - played) / 12.0;
        Assert.InRange(perTally, 20, 40);               // one tick per count-up update, for half a second
        // The lower bound matters too: a peak of 1 would mean that each tick cut off the one
        // before.
        Assert.InRange(maxSounding, 2, 6);              // they overlap, but only the few still sounding
        // The copies are made once and played again: twelve tallies need no more than overlap at once.
        var copies = TickCopies(game);
        // As many copies exist as were ever made, so none was destroyed and replaced along the
        // way.
        Assert.Equal(sm.TickCopiesMade, copies.Count);
        Assert.InRange(copies.Count, maxSounding, 6);
        Assert.DoesNotContain(copies, Sounding);
        Assert.All(copies, c => Assert.False(c.GetComponent<AudioSource>()!.IsPlaying));
        // The template is only copied from: it must survive and must not be sounding itself.
        Assert.False(Template(game).IsDestroyed);
        Assert.False(Template(game).GetComponent<BankTickSound>()!.startChecking);
    }
}
