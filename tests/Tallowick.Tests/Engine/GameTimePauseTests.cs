/*
 * Checks that pausing game time stops a scene's timed work while frames go on, and that a scene
 * load clears the pause. Both tests use a host with one probe object and advance it by hand.
 */
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class GameTimePauseTests
{
    private static IEnumerator<float> Wait(float seconds, Action done)
    {
        yield return seconds;
        done();
    }

    [Fact]
    public void Paused_game_time_holds_routines_calls_and_tweens_and_they_go_on_with_what_was_left()
    {
        using var host = Hosts.WithProbe(out var probe);
        double routine = -1, call = -1;
        // All three kinds of timed work last one second, so the pause at 0.5 s catches each of
        // them half done.
        probe.StartRoutine("r", Wait(1f, () => routine = host.Time));
        probe.Invoke("c", 1f, () => call = host.Time);
        host.Engine.Tweens.MoveXTo(probe.GameObject, 10f, 1f);

        host.Advance(0.5);
        host.Engine.GameTimePaused = true;
        var x = probe.GameObject.Position.X;
        var updates = probe.Updates;
        host.Advance(3);
        Assert.Equal((-1d, -1d), (routine, call));
        Assert.Equal(x, probe.GameObject.Position.X);
        Assert.True(probe.Updates >= updates + 180, "the frames and their per-frame hooks go on");
        Assert.Equal(0.5, host.Engine.SceneTime, 1e-6);

        host.Engine.GameTimePaused = false;
        host.Advance(0.6);
        // Host time runs on through the pause: 0.5 s before it, 3 s paused and the 0.5 s left make
        // 4.0.
        Assert.Equal(4.0, routine, 0.02);
        Assert.Equal(4.0, call, 0.02);
        Assert.Equal(new Vector3(10f, 0, 0), probe.GameObject.Position);
    }

    [Fact]
    public void A_newly_loaded_scene_starts_with_game_time_running()
    {
        using var host = Hosts.WithProbe(out _);
        host.Engine.GameTimePaused = true;
        host.Engine.LoadScene(0);
        host.Step();
        Assert.False(host.Engine.GameTimePaused);
    }
}
