using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// The sound device, opened once the first frame is shown rather than while the window opens: the
/// sound libraries load under the same loader lock as the GL driver's, and held up the window,
/// and then the first frame, when they loaded beside them. The engine takes the device before its
/// second step, waiting for it if it is not open yet, so every run hears the same sounds at the
/// same steps; nothing sounds in the first frame, and a source playing by then is started on the
/// device as it is taken.
/// </summary>
internal sealed class SoundDevice
{
    private Task<RaylibAudio?>? _opening;
    private bool _taken;

    /// <summary>The open device once the engine took it; null before, and when there is none.</summary>
    public RaylibAudio? Audio { get; private set; }

    /// <summary>Begins opening the device on the thread pool.</summary>
    public void Open(Logger log) => _opening ??= Task.Run(() => RaylibAudio.Open(log));

    /// <summary>Before a step: the first time, the engine takes the device (waiting for it to open).</summary>
    public void HandTo(Engine engine)
    {
        if (_taken || _opening is null) return;
        _taken = true;
        Audio = _opening.GetAwaiter().GetResult();
        if (Audio is not null) engine.TakeAudio(Audio);
    }

    /// <summary>Closes the device within <paramref name="limit"/>, one still opening too; false when it did not close in time.</summary>
    public bool Close(TimeSpan limit)
    {
        if (_opening is null) return true;
        var deadline = DateTime.UtcNow + limit;
        if (!_opening.Wait(limit)) return false;
        var device = _opening.Result;
        if (device is null) return true;
        var left = deadline - DateTime.UtcNow;
        return device.Close(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }
}
