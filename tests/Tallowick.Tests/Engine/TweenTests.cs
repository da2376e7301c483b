/*
 * Checks the easing curves on their own and then the tweens that use them. The curve tests call
 * Easing.Evaluate directly. The others build a small scene through Hosts.With, start tweens on
 * host.Engine.Tweens, and then move time on by hand with StepFrames or Advance. The expected
 * values rest on 60 frames to the second, so 30 frames is halfway through a one-second tween.
 * Nothing delayed or lasting moves until the host is stepped, so the order of starting, stepping
 * and asserting is part of each test.
 */
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class TweenTests
{
    /// <summary>
    /// The values are compared to four decimals. The in and out forms mirror each other, so one
    /// gives the other: InBounce at 0.5 is 1 - 0.765625 = 0.234375, and InBack is 1 - 1.0876975 =
    /// -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]        // the first landing
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Curves_take_their_usual_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Built from the enum itself, so a value added to Ease is covered by the test below without
    /// being listed.
    /// </summary>
    public static TheoryData<Ease> AllCurves() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_0_ends_at_1_and_stays_near_its_range(Ease ease)
    {
        // The end points are compared without tolerance, unlike the values between them.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Starting from the two end values means min can't end above 0 nor max below 1, so the
        // range checks below can only fail on the outer side.
        float min = 0, max = 1;
        for (var i = 1; i < 1000; i++)
        {
            var v = Easing.Evaluate(ease, i / 1000f);
            Assert.False(float.IsNaN(v));
            min = Math.Min(min, v); max = Math.Max(max, v);
        }
        var name = ease.ToString();
        // Curves are sorted by the ending of their enum name, so a new curve that leaves the range
        // fails unless its name ends in Back or Elastic.
        var overshoots = name.EndsWith("Back") || name.EndsWith("Elastic");
        if (!overshoots) Assert.InRange(min, -1e-5f, 0f);
        if (!overshoots) Assert.InRange(max, 1f, 1f + 1e-5f);
        // The exemption is not a free pass: the named curves must really overshoot, by more than
        // 0.05. InBack qualifies already at 0.5, where it is about -0.088.
        if (name is "OutBack" or "OutElastic" or "InOutBack") Assert.True(max > 1.05f, $"{name} never goes past 1");
        if (name is "InBack" or "InElastic" or "InOutBack") Assert.True(min < -0.05f, $"{name} never dips below 0");
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum Kind { Move, MoveLocal, MoveX, MoveY, MoveZ, Scale, Value, Fill }

    // Each kind lands exactly on its end value, and halfway through it is halfway (linear).
    [Theory]
    [InlineData(Kind.Move)]
    [InlineData(Kind.MoveLocal)]
    [InlineData(Kind.MoveX)]
    [InlineData(Kind.MoveY)]
    [InlineData(Kind.MoveZ)]
    [InlineData(Kind.Scale)]
    [InlineData(Kind.Value)]
    [InlineData(Kind.Fill)]
    public void Each_kind_of_tween_passes_halfway_and_lands_exactly(Kind kind)
    {
        GameObject go = null!;
        FillImage fill = null!;
        using var host = Hosts.With(_ =>
        {
            // Each axis starts at a different value, so a tween that reads or writes the wrong
            // axis can't pass by coincidence.
            go = new GameObject("T") { LocalPosition = new Vector3(1, 2, 3), LocalScale = Vector3.One };
            fill = go.AddComponent<FillImage>();
        });
        // NaN until the Value tween first calls back, so a callback that never runs fails the
        // halfway check.
        var last = float.NaN;
        var completed = 0;
        var t = host.Engine.Tweens;
        Func<float> read;
        float start, end;
        switch (kind)
        {
            case Kind.Move: t.MoveTo(go, new Vector3(0.3f, 7.7f, -1.1f), 1f, onComplete: () => completed++); read = () => go.Position.Y; (start, end) = (2, 7.7f); break;
            case Kind.MoveLocal: t.MoveLocalTo(go, new Vector3(0.3f, 7.7f, -1.1f), 1f, onComplete: () => completed++); read = () => go.LocalPosition.Y; (start, end) = (2, 7.7f); break;
            case Kind.MoveX: t.MoveXTo(go, 9.1f, 1f, onComplete: () => completed++); read = () => go.Position.X; (start, end) = (1, 9.1f); break;
            case Kind.MoveY: t.MoveYTo(go, -4.3f, 1f, onComplete: () => completed++); read = () => go.Position.Y; (start, end) = (2, -4.3f); break;
            case Kind.MoveZ: t.MoveZTo(go, 0.7f, 1f, onComplete: () => completed++); read = () => go.Position.Z; (start, end) = (3, 0.7f); break;
            case Kind.Scale: t.ScaleTo(go, new Vector3(0.1f, 0.3f, 1), 1f, onComplete: () => completed++); read = () => go.LocalScale.Y; (start, end) = (1, 0.3f); break;
            case Kind.Value: t.Value(go, -2f, 3.3f, 1f, v => last = v, onComplete: () => completed++); read = () => last; (start, end) = (-2, 3.3f); break;
            // The amount is set first because FillTo takes only an end value and starts from the
            // current one: 0.2 to 0.9 is 0.55 halfway. Being the default case, it also assures the
            // compiler that read, start and end are assigned on every path.
            default: fill.FillAmount = 0.2f; t.FillTo(fill, 0.9f, 1f, onComplete: () => completed++); read = () => fill.FillAmount; (start, end) = (0.2f, 0.9f); break;
        }
        host.StepFrames(30);
        Assert.Equal((start + end) / 2, read(), 3);
        host.StepFrames(30);
        // Exact on purpose: adding up frame steps could leave a rounding error, so the last frame
        // has to give the end value itself.
        Assert.Equal(end, read());
        Assert.Equal(1, completed);
        // Ten frames past the end show that the completion isn't repeated and the finished tween
        // no longer counts as active.
        host.StepFrames(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);

        // The single-axis moves leave the other axes alone.
        if (kind == Kind.MoveX) Assert.Equal(new Vector3(9.1f, 2, 3), go.Position);
        if (kind == Kind.MoveZ) Assert.Equal(new Vector3(1, 2, 0.7f), go.Position);
    }

    [Fact]
    public void World_moves_under_a_scaled_parent_land_on_the_world_point_and_local_moves_on_the_local_one()
    {
        GameObject a = null!, b = null!;
        using var host = Hosts.With(_ =>
        {
            // World is parent position plus scale times local. World (3, 3) is therefore local ((3
            // - 10) / 0.5, (3 + 4) / 2) = (-14, 3.5), and local (2, 2) is world (10 + 1, -4 + 4) =
            // (11, 0).
            var parent = new GameObject("Parent") { LocalPosition = new Vector3(10, -4, 0), LocalScale = new Vector3(0.5f, 2, 1) };
            a = new GameObject("A", parent);
            b = new GameObject("B", parent);
        });
        host.Engine.Tweens.MoveTo(a, new Vector3(3, 3, 0), 0.5f, Ease.OutQuad);
        // Child b begins at the parent's origin, world (10, -4), so only its Y may change.
        host.Engine.Tweens.MoveYTo(b, 6, 0.5f);
        host.Advance(0.6);
        Assert.Equal(new Vector3(3, 3, 0), a.Position);
        Assert.Equal(new Vector3(-14, 3.5f, 0), a.LocalPosition);
        Assert.Equal(new Vector3(10, 6, 0), b.Position);

        host.Engine.Tweens.MoveLocalTo(a, new Vector3(2, 2, 0), 0.5f);
        host.Advance(0.6);
        Assert.Equal(new Vector3(2, 2, 0), a.LocalPosition);
        Assert.Equal(new Vector3(11, 0, 0), a.Position);
    }

    [Theory]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void A_tween_follows_its_curve(Ease ease, float atHalf)
    {
        using var host = Hosts.With(_ => new GameObject("T"));
        var go = host.Engine.Find("T")!;
        host.Engine.Tweens.MoveXTo(go, 10, 1f, ease);
        host.StepFrames(30);
        Assert.Equal(10 * atHalf, go.Position.X, 2);
    }

    /// <summary>
    /// One leg lasts 0.5 s, or 30 frames, and is sampled every 15. At the end of a leg PingPong is
    /// at 10 and turns back, while Loop has already wrapped to its start and reads 0.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.PingPong, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    [InlineData(LoopKind.Loop, new[] { 5f, 0f, 5f, 0f, 5f, 0f })]
    public void Looping_tweens_run_forever_and_ping_pong_comes_back(LoopKind loop, float[] everyQuarter)
    {
        using var host = Hosts.With(_ => new GameObject("T"));
        var go = host.Engine.Find("T")!;
        var completed = false;
        var tween = host.Engine.Tweens.MoveXTo(go, 10, 0.5f, loop: loop, onComplete: () => completed = true);
        foreach (var expected in everyQuarter)
        {
            host.StepFrames(15);
            Assert.Equal(expected, go.Position.X, 2);
        }
        // A further minute is 120 legs, none of which may count as a completion.
        host.Advance(60);
        Assert.False(completed);
        Assert.True(tween.IsAlive);
    }

    [Fact]
    public void StopAll_stops_without_completing_and_can_pick_channels()
    {
        GameObject go = null!, other = null!;
        FillImage fill = null!;
        using var host = Hosts.With(_ => { go = new GameObject("T"); fill = go.AddComponent<FillImage>(); other = new GameObject("O"); });
        var done = new List<string>();
        var tw = host.Engine.Tweens;
        tw.MoveXTo(go, 10, 1f, onComplete: () => done.Add("move"));
        tw.ScaleTo(go, Vector3.Zero, 1f, onComplete: () => done.Add("scale"));
        tw.FillTo(fill, 1f, 1f, onComplete: () => done.Add("fill"));
        // The same kind of move on another object, to show that StopAll is limited to the object
        // it is given.
        tw.MoveXTo(other, 10, 1f, onComplete: () => done.Add("other"));
        host.StepFrames(30);

        tw.StopAll(go, TweenChannel.Position);
        Assert.False(tw.IsTweening(go, TweenChannel.Position));
        Assert.True(tw.IsTweening(go, TweenChannel.Scale | TweenChannel.Fill));
        var x = go.Position.X;
        host.StepFrames(10);
        Assert.Equal(x, go.Position.X);
        // Scale was exactly half at frame 30, so a value below 0.5 proves it kept running after
        // the position was stopped; at frame 40 it is about 0.33.
        Assert.True(go.LocalScale.X < 0.5f);

        tw.StopAll(go);
        // This brings the total to 80 frames, past the 60 each tween needed, so a stopped tween
        // that was still running would have reported its completion by now.
        host.StepFrames(40);
        Assert.Equal(["other"], done);
        Assert.Equal(40 / 60f, fill.FillAmount, 3); // where it was stopped
    }

    [Fact]
    public void Duration_zero_applies_inside_the_call_unless_delayed()
    {
        GameObject go = null!;
        using var host = Hosts.With(_ => go = new GameObject("T"));
        var completed = 0;
        host.Engine.Tweens.MoveTo(go, new Vector3(4, 5, 6), 0f, onComplete: () => completed++);
        // No frame has been stepped yet, so both the move and its completion must have happened
        // inside the call.
        Assert.Equal(new Vector3(4, 5, 6), go.Position);
        Assert.Equal(1, completed);

        host.Engine.Tweens.ScaleTo(go, new Vector3(2, 2, 2), 0f, delay: 0.1f);
        Assert.Equal(Vector3.One, go.LocalScale);
        // The 0.1 s delay is six frames: nothing after five, the whole change on the sixth.
        host.StepFrames(5);
        Assert.Equal(Vector3.One, go.LocalScale);
        host.StepFrames(1);
        Assert.Equal(new Vector3(2, 2, 2), go.LocalScale);
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_its_target_is_when_the_delay_ends()
    {
        GameObject go = null!;
        using var host = Hosts.With(_ => go = new GameObject("T"));
        var tw = host.Engine.Tweens;
        tw.MoveXTo(go, 4, 0.5f);
        // Had the start been taken at the call, this would run from 0 to 0 and read 0 at frame 45.
        // Taken when the delay ends, it runs from 4 to 0 and reads 2.
        tw.MoveXTo(go, 0, 0.5f, delay: 0.5f); // the usual chain: out, then back
        host.StepFrames(30);
        Assert.Equal(4f, go.Position.X);
        host.StepFrames(15);
        Assert.Equal(2f, go.Position.X, 2);
        host.StepFrames(15);
        Assert.Equal(0f, go.Position.X);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween_and_a_destroyed_target_ends_its_tweens_quietly()
    {
        GameObject go = null!;
        using var host = Hosts.With(_ => go = new GameObject("T"));
        var tw = host.Engine.Tweens;
        var second = 0;
        // The inner move is started from within the outer one's completion, and goes on from 1.
        // Together they take 0.5 s, inside the 0.6 s advanced.
        tw.MoveXTo(go, 1, 0.25f, onComplete: () => tw.MoveXTo(go, 3, 0.25f, onComplete: () => second++));
        host.Advance(0.6);
        Assert.Equal((3f, 1), (go.Position.X, second));

        var late = 0;
        tw.ScaleTo(go, Vector3.Zero, 1f, onComplete: () => late++);
        host.StepFrames(2);
        // Destroyed two frames into a one-second tween; the two seconds that follow would be ample
        // for the completion to fire if the tween had survived.
        go.Destroy();
        host.Advance(2);
        Assert.Equal(0, late);
        Assert.Equal(0, tw.ActiveCount);
    }

    [Fact]
    public void Cancelling_a_kept_handle_after_its_tween_ended_leaves_later_tweens_alone()
    {
        GameObject go = null!;
        using var host = Hosts.With(_ => go = new GameObject("T"));
        var tw = host.Engine.Tweens;
        var old = tw.MoveXTo(go, 1, 0.1f);
        host.Advance(0.2);
        Assert.False(old.IsAlive);
        var fresh = tw.MoveXTo(go, 5, 0.5f);
        // The old handle must not reach the newer tween, though both move the same object on the
        // same axis. If it did, X would stay at 1 and not arrive at 5.
        tw.Cancel(old);
        host.Advance(0.6);
        Assert.Equal(5f, go.Position.X);
        Assert.False(fresh.IsAlive);

        // The counterpart: cancelling a live handle does stop its tween, leaving X where it was
        // after three frames.
        var running = tw.MoveXTo(go, 0, 0.5f);
        host.StepFrames(3);
        tw.Cancel(running);
        var x = go.Position.X;
        host.Advance(0.6);
        Assert.Equal(x, go.Position.X);
    }
}
