/*
 * Runs two headless games side by side and acts on the first while the second is the current
 * engine. Objects are fetched through Of(engine) or built with an engine, and both games are
 * checked after each action, so a call that went to the current game instead would change the
 * wrong one and fail.
 */
using Tallowick.Tests.Support;

namespace Tallowick.Tests.Input;

/// <summary>
/// Two games on one thread, the second started last and so the one running: what belongs to the
/// first game acts on the first game, never on whichever game happens to run on the thread.
/// </summary>
public class OwnGameTests
{
    [Fact]
    public void The_gateway_and_the_tallies_of_a_game_reach_that_game_while_another_runs()
    {
        using var first = HeadlessGame.StartInPlay(seed: 3);
        using var second = HeadlessGame.StartInPlay(seed: 4);
        // The rest depends on this: the current engine is not the one acted on.
        Assert.Same(second.Engine, Tallowick.Platform.Engine.Current);
        var play = PlayState.Of(first.Engine);
        var otherPlay = PlayState.Of(second.Engine);
        var input = InputManager.Of(first.Engine)!;
        var otherInput = InputManager.Of(second.Engine)!;

        var gateway = new InputGateway(first.Engine);
        // Both flags are raised so that clearing one shows which game was reached.
        play.PleaseWait = otherPlay.PleaseWait = true;
        gateway.ReopenAfterMove();
        Assert.False(play.PleaseWait);
        Assert.True(otherPlay.PleaseWait);
        otherPlay.PleaseWait = false;

        // Different scores tell the two games apart.
        input._score = 5;
        otherInput._score = 9;
        Assert.Equal(5, gateway.Score);

        var events = new RuleEvents<Cells>();
        TallyListeners.ListenTo(first.Engine, events);
        events.RaiseDepositing(new DepositResult(Previous: 5, Raw: 20, Intensity: 1, Gain: 20));
        // 5 + 20 = 25 in the first game, while the second keeps its 9.
        Assert.Equal(25, input._score);
        Assert.Single(input.QueuedScore);
        Assert.True(play.IsAnimatingBank);
        Assert.Equal(9, otherInput._score);
        Assert.Empty(otherInput.QueuedScore);
        Assert.False(otherPlay.IsAnimatingBank);
    }

    [Fact]
    public void Leaving_for_the_mode_screen_from_the_pause_leaves_the_game_it_was_chosen_in()
    {
        using var first = HeadlessGame.StartInPlay(seed: 3);
        using var second = HeadlessGame.StartInPlay(seed: 4);
        var pause = PauseMenu.Of(first.Engine)!;

        pause.Open();
        pause.Press(PauseMenu.ModeScreenButton);
        Assert.True(PlayState.Of(first.Engine).ComingBackToSavedGame);
        Assert.False(PlayState.Of(second.Engine).ComingBackToSavedGame);

        // The second game steps first and must stay in play; the first changes scene only in its
        // own steps.
        second.Step(5);
        Assert.NotNull(second.Engine.Find("GamePlayCam"));
        first.Step(5);
        Assert.Null(first.Engine.Find("GamePlayCam"));
        Assert.NotNull(first.Engine.Find("Mode20Btn"));
    }
}
