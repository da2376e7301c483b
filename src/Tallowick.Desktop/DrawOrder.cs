using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// What a frame draws and in which order: every enabled, visible surface, label, fill bar, line
/// and particle emitter of the active objects, sorted far to near by world depth, and the screen
/// texts, which go on top. The lists are kept from frame to frame, so gathering allocates nothing.
/// </summary>
internal sealed class DrawOrder
{
    private readonly List<DrawItem> _world = new(512);
    private readonly List<DrawItem> _screen = new(64);
    private readonly Action<GameObject> _collect;
    private int _order;

    public DrawOrder() => _collect = Collect;

    /// <summary>The world's items, far to near.</summary>
    public List<DrawItem> World => _world;

    /// <summary>The screen texts, drawn after the world.</summary>
    public List<DrawItem> Screen => _screen;

    public int Count => _world.Count + _screen.Count;

    public void Gather(Engine engine)
    {
        _world.Clear();
        _screen.Clear();
        _order = 0;
        engine.VisitActive(_collect);
        _world.Sort();
        _screen.Sort();
    }

    private void Collect(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            DrawKind kind;
            var z = 0f;
            switch (c)
            {
                case Surface s:
                    if (!s.Drawing) continue;
                    kind = DrawKind.Surface;
                    break;
                case ScreenText st:
                    if (st.Shown.IsEmpty) continue;
                    _screen.Add(new DrawItem { Z = go.Position.Z, Order = _order++, Component = st, Kind = DrawKind.Label });
                    continue;
                case TextLabel t:
                    if (t.Shown.IsEmpty) continue;
                    kind = DrawKind.Label;
                    break;
                case FillImage:
                    kind = DrawKind.Fill;
                    break;
                case Tallowick.Platform.Line l:
                    if (!l.Drawing) continue;
                    kind = DrawKind.Line;
                    z = (l.Point0.Z + l.Point1.Z) * 0.5f; // a line lives at its own world points
                    _world.Add(new DrawItem { Z = z, Order = _order++, Component = c, Kind = kind });
                    continue;
                case ParticleEmitter p:
                    if (!p.IsPlaying) continue;
                    kind = DrawKind.Particles;
                    break;
                default:
                    continue;
            }
            _world.Add(new DrawItem { Z = go.Position.Z, Order = _order++, Component = c, Kind = kind });
        }
    }
}
