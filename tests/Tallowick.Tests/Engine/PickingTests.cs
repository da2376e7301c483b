/*
 * Tests how rays find pick shapes: which shape wins, how far a pick reaches, how a shape follows
 * its object, and how a pointer press becomes a ray through the camera. Each test builds a small
 * scene with Hosts.With and casts along positive z. The expected numbers rest on a shape being a
 * unit box around its object until it is scaled or its centre is moved.
 */
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class PickingTests
{
    /// <summary>
    /// What is done to the near box before the ray is cast; each value but None must take it out of
    /// picking, so that the ray goes on to the far box.
    /// </summary>
    public enum Change { None, DisableNear, DeactivateNear, DeactivateNearParent, DestroyNear, NearAsTemplate }

    // Two boxes on the same line of sight, the near one at z 1 and the far one at z 5, seen from z -10.
    [Theory]
    [InlineData(Change.None, "Near")]
    [InlineData(Change.DisableNear, "Far")]
    [InlineData(Change.DeactivateNear, "Far")]
    [InlineData(Change.DeactivateNearParent, "Far")]
    [InlineData(Change.DestroyNear, "Far")]
    [InlineData(Change.NearAsTemplate, "Far")]
    public void The_ray_hits_the_nearest_enabled_shape_of_an_active_object(Change change, string expected)
    {
        GameObject near = null!, group = null!;
        using var host = Hosts.With(_ =>
        {
            new GameObject("Far") { LocalPosition = new Vector3(0, 0, 5) }.AddComponent<PickShape>();
            group = new GameObject("Group");
            // The offset of 0.3 keeps the ray inside the box, whose half width is 0.5, but off its
            // centre, so the hit point can be told from the object's position.
            near = new GameObject("Near", group) { LocalPosition = new Vector3(0.3f, 0, 1) };
            near.AddComponent<PickShape>();
        });
        switch (change)
        {
            case Change.DisableNear: near.GetComponent<PickShape>()!.Enabled = false; break;
            case Change.DeactivateNear: near.SetActive(false); break;
            case Change.DeactivateNearParent: group.SetActive(false); break;
            case Change.DestroyNear: near.Destroy(); break;
            case Change.NearAsTemplate: near.IsTemplate = true; break;
        }
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Equal(expected, hit.GameObject!.Name);
        // The distance is to the front face, not the centre: the near face is at 1 - 0.5 = 0.5,
        // which is 10.5 from z -10, and the far one at 5 - 0.5 = 4.5, which is 14.5.
        Assert.Equal(expected == "Near" ? 10.5f : 14.5f, hit.Distance, 4);
        // The point lies on the ray, so its x stays 0 though the near box is centred on 0.3.
        Assert.Equal(expected == "Near" ? new Vector3(0, 0, 0.5f) : new Vector3(0, 0, 4.5f), hit.Point);
    }

    [Theory]
    [InlineData(0f, 0f, 29f, true)]      // 39.5 units away
    [InlineData(0f, 0f, 31f, false)]     // 41.5 units away: beyond the reach of a pick
    [InlineData(0.6f, 0f, 0f, false)]    // beside the box
    [InlineData(0.45f, -0.45f, 0f, true)] // on its corner
    public void A_pick_reaches_forty_units_and_only_the_shape_itself(float x, float y, float z, bool hits)
    {
        using var host = Hosts.With(_ => new GameObject("Box") { LocalPosition = new Vector3(0, 0, z) }.AddComponent<PickShape>());
        var ray = new Ray(new Vector3(x, y, -10), Vector3.UnitZ);
        Assert.Equal(hits, host.Engine.Raycast(ray, out _, Physics.DefaultRayLength));
    }

    [Fact]
    public void Shapes_follow_their_object_scale_centre_and_re_enabling()
    {
        PickShape shape = null!;
        using var host = Hosts.With(_ =>
        {
            var parent = new GameObject("Parent") { LocalScale = new Vector3(4, 4, 1) };
            shape = new GameObject("Wide", parent).AddComponent<PickShape>();
            // The centre is in the object's own units, so the parent's scale of 4 moves it to x 2
            // and widens the box to span 0 to 4.
            shape.Center = new Vector3(0.5f, 0, 0);
        });
        bool At(float x) => Physics.Raycast(new Ray(new Vector3(x, 0, -1), Vector3.UnitZ), out _);
        Assert.True(At(3.9f));     // centre 2, half width 2
        Assert.False(At(-0.1f));
        shape.Enabled = false;
        Assert.False(At(2f));
        shape.Enabled = true;
        Assert.True(At(2f));
    }

    [Fact]
    public void The_host_pointer_maps_through_the_camera_and_screen_points_round_trip()
    {
        Camera cam = null!;
        using var host = Hosts.With(_ =>
        {
            cam = new GameObject("Camera") { LocalPosition = new Vector3(1, 2, -10) }.AddComponent<Camera>();
            new GameObject("Button") { LocalPosition = new Vector3(3, -1, 0) }.AddComponent<PickShape>();
        });
        var screen = host.ScreenOf("Button");
        // The camera stands at (1, 2), so a button at (3, -1) comes back right only if the
        // camera's position is counted both ways.
        Assert.Equal(new Vector2(3, -1), cam.ScreenToWorld(screen));
        Assert.Equal(new Vector2(270, 480), cam.WorldToScreen(new Vector3(1, 2, 0)));   // the camera's centre is the screen's

        host.PressOn("Button");
        Assert.True(host.Engine.Pointer.Pressed);
        var ray = cam.ScreenPointToRay(host.Engine.Pointer.ScreenPosition);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("Button", hit.GameObject!.Name);
        host.Release();
        Assert.True(host.Engine.Pointer.Released);
        Assert.False(host.Engine.Pointer.Held);
    }
}
