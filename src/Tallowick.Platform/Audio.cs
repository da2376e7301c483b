namespace Tallowick.Platform;

/// <summary>A sound made by code: 16-bit mono samples at a sample rate. Plain data: an audio device keeps its own copy.</summary>
public sealed class AudioClip
{
    private short[]? _samples;
    private Func<short[]>? _make;
    private readonly object? _gate;

    public string Name { get; }
    /// <summary>The samples; a clip made on first use makes them here, once, for whoever asks first.</summary>
    public short[] Samples => Volatile.Read(ref _samples) ?? Make();
    public int SampleRate { get; }
    public bool LoopSeamless { get; init; }
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name; _samples = samples; SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when they are first needed (played, measured or written),
    /// so that a long one can be made behind whatever must be ready first.
    /// </summary>
    public AudioClip(string name, int sampleRate, Func<short[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Name = name; SampleRate = sampleRate; _make = make; _gate = new object();
    }

    private short[] Make()
    {
        lock (_gate!)
        {
            if (_samples is { } made) return made;
            var samples = _make!();
            _make = null;
            Volatile.Write(ref _samples, samples);
            return samples;
        }
    }

    /// <summary>A silent clip of a given length, for sources whose sound is not made yet.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = 22050) =>
        new(name, new short[Math.Max(1, (int)(seconds * sampleRate))], sampleRate);
}

/// <summary>What plays audio sources for real. Without one, sources keep time on their own.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Called when mute, pitch or volume changed while the source may be sounding.</summary>
    void Refresh(AudioSource source);
    void Release(AudioSource source);
}

/// <summary>
/// Plays one clip at a time, at a pitch, muted or not. A source reports "playing" for its clip's
/// length over its pitch after <see cref="Play"/> whether or not a device makes it heard, so game
/// logic that waits for a sound behaves the same everywhere.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    private float _pitch = 1f;
    private float _volume = 1f;
    private double _playStart = double.NegativeInfinity;
    private double _playEnd = double.NegativeInfinity;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>Whatever the audio device keeps for this source (its voices).</summary>
    public object? BackendData { get; set; }

    /// <summary>How often this source was asked to play (tests count sounds with it).</summary>
    public int PlayCount { get; private set; }

    public double LastPlayTime => _playStart;

    public bool Mute { get => _mute; set { if (_mute == value) return; _mute = value; Engine.Audio?.Refresh(this); } }
    public float Pitch { get => _pitch; set { var v = Math.Clamp(value, 0.05f, 8f); if (_pitch == v) return; _pitch = v; Engine.Audio?.Refresh(this); } }
    public float Volume { get => _volume; set { var v = Math.Clamp(value, 0f, 1f); if (_volume == v) return; _volume = v; Engine.Audio?.Refresh(this); } }

    public bool IsPlaying => Clip is not null && (Loop ? _playEnd > _playStart : Engine.Time < _playEnd);

    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        PlayCount++;
        _playStart = Engine.Time;
        _playEnd = Loop ? double.PositiveInfinity : _playStart + Clip.Length / _pitch;
        Engine.Audio?.Play(this);
    }

    public void Stop()
    {
        if (_playEnd == double.NegativeInfinity) return;
        _playEnd = double.NegativeInfinity;
        _playStart = double.NegativeInfinity;
        Engine.Audio?.Stop(this);
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Awoken && !IsPlaying) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Engine.Audio?.Release(this);

    protected override void OnCloned()
    {
        BackendData = null;
        PlayCount = 0;
        _playStart = _playEnd = double.NegativeInfinity;
    }
}
