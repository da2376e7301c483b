using Tallowick.Tests.Support;

namespace Tallowick.Tests.GameLayer;

/// <summary>
/// The recorded game in bench/play, which the window's measure of real play replays: it is the
/// game the current rules play.
/// </summary>
[Collection(ProcessWide.Name)]
public class RecordedGameTests
{
    [Fact]
    public void The_recorded_game_is_the_one_the_game_records_now()
    {
        var lines = AutoPlayScript.Record(RecordedGame.BoardSeed, RecordedGame.PlayerSeed, RecordedGame.Seconds, settings: RecordedGame.StartingSettings);
        var kept = File.ReadAllLines(RecordedGame.ScriptFile);
        Assert.True(lines.SequenceEqual(kept),
            "bench/play/play.txt is not the game the rules play now: record it again with `bash bench/play/record.sh`");
    }
}
