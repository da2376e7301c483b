using Tallowick.Platform;

namespace Tallowick.Shell;

/// <summary>
/// The loading screen: a picture and caption that pulse, then the mode screen after 3 seconds,
/// or sooner on a click or a key once everything the mode screen shows is made.
/// </summary>
public class LoadingGameplay : Component
{
    public float dir = 1f;
    public float alpha = 0f;
    public Color white = new(1, 1, 1, 1);
    public TextLabel? Tm;
    public Surface? re;
    public Color cl;
    public bool IsChnageScene;

    /// <summary>Whether the mode screen can open without waiting for anything (set by the scene; none: only the 3 seconds).</summary>
    public Func<bool>? Ready;
    private bool _skipped;

    protected override void Start()
    {
        if (Tm is not null) cl = Tm.Color;
        if (IsChnageScene) StartRoutine(nameof(LoadGamePlay), LoadGamePlay());
    }

    protected override void Update()
    {
        SkipOnRequest();
        // Held inside 0..1 and turned at either end, so a long frame cannot carry it past an end
        // and leave it turning back and forth out there.
        alpha += 2f * Engine.DeltaTime * dir;
        if (alpha >= 1f) { alpha = 1f; dir = -1f; }
        else if (alpha <= 0f) { alpha = 0f; dir = 1f; }
        white.A = alpha;
        cl.A = alpha;
        if (re?.Material is { } m) m.Color = white;
        if (Tm is not null) Tm.Color = cl;
    }

    public IEnumerator<float> LoadGamePlay()
    {
        yield return 3f;
        Engine.LoadScene("ModeSelection");
    }

    /// <summary>
    /// A click (on its release, so that the mode screen does not take it for one of its own) or a
    /// key moves on at once, once the mode screen is ready; before that the screen keeps waiting.
    /// </summary>
    private void SkipOnRequest()
    {
        if (!IsChnageScene || _skipped) return;
        var keys = Engine.Keys;
        if (!Engine.Pointer.Released && !keys.Any) return;
        if (Ready?.Invoke() != true) return;
        _skipped = true;
        foreach (var k in Enum.GetValues<Key>()) keys.Take(k);
        StopRoutine(nameof(LoadGamePlay));
        Engine.LoadScene("ModeSelection");
    }
}
