/*
 * Measures the bytes allocated by a run of frames in each steady state of the play scene. The
 * state is entered and stepped once to warm up, then entered again and measured, and last checked
 * to be still going on.
 */
using Tallowick.Benchmarks;
using Tallowick.Input;
using Tallowick.Tests.Support;

namespace Tallowick.Tests.EngineLayer;

/// <summary>The real play scene's steady states allocate nothing frame after frame.</summary>
[Collection(ProcessWide.Name)]
public class PlaySteadyFrameTests
{
    [Theory]
    [InlineData(PlayMoment.Idle)]
    [InlineData(PlayMoment.ChainHeld)]
    [InlineData(PlayMoment.Tally)]
    [InlineData(PlayMoment.Announcement)]
    public void A_steady_frame_of_the_play_scene_allocates_nothing(PlayMoment state)
    {
        using var play = new PlayStates();
        // Once through first: pools, caches and first-time code paths fill up.
        play.Enter(state);
        play.Host.StepFrames(PlayStates.SteadyFrames);
        // Entered anew because the warm-up frames have used up part of the state, and a timed one
        // such as the count-up could end during the measured run.
        play.Enter(state);

        // The counter covers this thread only, so work on other threads does not show in the
        // difference.
        var start = GC.GetAllocatedBytesForCurrentThread();
        play.Host.StepFrames(PlayStates.SteadyFrames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        // Still in the state: the frames did its work.
        var engine = play.Engine;
        // These checks come after the second reading, so whatever they allocate is not counted.
        switch (state)
        {
            case PlayMoment.Idle:
                Assert.True(engine.Tweens.IsTweening(engine.Find("HandPointer")!, Tallowick.Platform.TweenChannel.Position), "the idle hint's hand is not moving");
                break;
            case PlayMoment.ChainHeld:
                Assert.Equal(2, InputManager.INST!.Chain.Count);
                break;
            case PlayMoment.Tally:
                Assert.True(PlayStates.CountingUp, "the count-up is over");
                break;
            case PlayMoment.Announcement:
                Assert.True(play.Announcing, "the announcement is over");
                break;
        }
        Assert.True(allocated == 0, $"{allocated} bytes in {PlayStates.SteadyFrames} frames of {state}");
    }
}
