using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Plays audio sources on raylib's audio device. Each clip becomes one sound (through an
/// in-memory 16-bit PCM WAV); each source plays through aliases of it, so a source can sound over
/// itself without another copy of the samples. Looping sources are started again when they end.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerSource = 6;

    private sealed class ClipSound
    {
        public Sound Sound;
    }

    private sealed class Voices
    {
        public readonly AudioSource Source;
        public readonly Sound[] Aliases = new Sound[MaxVoicesPerSource];
        public int Count;
        public int Next; // the voice to take over when all are busy
        public AudioClip? Clip;
        public bool Listed, Known;
        public Voices(AudioSource source) => Source = source;
    }

    private readonly Logger _log;
    private readonly List<ClipSound> _clips = new(64);
    private readonly List<Voices> _looping = new(16);
    private readonly List<Voices> _all = new(64);

    public RaylibAudio(Logger log) => _log = log;

    /// <summary>Opens the device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? Open(Logger log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device; the game plays silently");
            return null;
        }
        return new RaylibAudio(log);
    }

    // ---- clips -----------------------------------------------------------------------

    private Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendData is ClipSound cs) return cs.Sound;
        var wav = BuildWav(clip.Samples, clip.SampleRate);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) _log.Warning($"sound \"{clip.Name}\" could not be loaded");
        cs = new ClipSound { Sound = sound };
        clip.BackendData = cs;
        _clips.Add(cs);
        return sound;
    }

    /// <summary>A RIFF/WAVE file of 16-bit mono PCM samples.</summary>
    public static byte[] BuildWav(short[] samples, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void Text(int at, string s) { for (var i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        Text(0, "RIFF"); U32(4, 36 + dataBytes); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1);
        U32(24, sampleRate); U32(28, sampleRate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, dataBytes);
        Buffer.BlockCopy(samples, 0, b, 44, dataBytes);
        if (!BitConverter.IsLittleEndian)
            for (var i = 44; i + 1 < b.Length; i += 2) (b[i], b[i + 1]) = (b[i + 1], b[i]);
        return b;
    }

    // ---- sources ------------------------------------------------------------------------

    private Voices VoicesOf(AudioSource source)
    {
        if (source.BackendData is Voices v) return v;
        v = new Voices(source);
        source.BackendData = v;
        return v;
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null) return;
        var v = VoicesOf(source);
        if (!ReferenceEquals(v.Clip, clip)) { UnloadVoices(v); v.Clip = clip; }
        var sound = SoundOf(clip);

        if (!v.Known) { v.Known = true; _all.Add(v); }
        // A looping source keeps to its first voice; others take a free voice, a new alias, or
        // the oldest voice over.
        var voice = -1;
        if (source.Loop && v.Count > 0) voice = 0;
        else for (var i = 0; i < v.Count; i++)
            if (!Raylib.IsSoundPlaying(v.Aliases[i])) { voice = i; break; }
        if (voice < 0 && v.Count < MaxVoicesPerSource)
        {
            v.Aliases[v.Count] = Raylib.LoadSoundAlias(sound);
            voice = v.Count++;
        }
        if (voice < 0) { voice = v.Next; v.Next = (v.Next + 1) % MaxVoicesPerSource; }

        var alias = v.Aliases[voice];
        if (source.Loop)
        {
            for (var i = 0; i < v.Count; i++) Raylib.StopSound(v.Aliases[i]);
            if (!v.Listed) { v.Listed = true; _looping.Add(v); }
        }
        Apply(source, alias);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendData is not Voices v) return;
        for (var i = 0; i < v.Count; i++) Raylib.StopSound(v.Aliases[i]);
    }

    public void Refresh(AudioSource source)
    {
        if (source.BackendData is not Voices v) return;
        for (var i = 0; i < v.Count; i++) Apply(source, v.Aliases[i]);
    }

    public void Release(AudioSource source)
    {
        if (source.BackendData is not Voices v) return;
        UnloadVoices(v);
        if (v.Listed) { _looping.Remove(v); v.Listed = false; }
        if (v.Known) { _all.Remove(v); v.Known = false; }
        source.BackendData = null;
    }

    private static void Apply(AudioSource source, Sound sound)
    {
        Raylib.SetSoundVolume(sound, source.Mute ? 0f : source.Volume);
        Raylib.SetSoundPitch(sound, source.Pitch);
    }

    private static void UnloadVoices(Voices v)
    {
        for (var i = 0; i < v.Count; i++)
        {
            Raylib.StopSound(v.Aliases[i]);
            Raylib.UnloadSoundAlias(v.Aliases[i]);
            v.Aliases[i] = default;
        }
        v.Count = 0;
        v.Next = 0;
    }

    /// <summary>Once a frame: loops that ran out start over while their source still plays.</summary>
    public void Update()
    {
        for (var i = _looping.Count - 1; i >= 0; i--)
        {
            var v = _looping[i];
            var s = v.Source;
            if (!s.Loop || !s.IsPlaying || v.Count == 0 || !ReferenceEquals(v.Clip, s.Clip)) continue;
            var any = false;
            for (var k = 0; k < v.Count; k++) if (Raylib.IsSoundPlaying(v.Aliases[k])) { any = true; break; }
            if (any) continue;
            Apply(s, v.Aliases[0]);
            Raylib.PlaySound(v.Aliases[0]);
        }
    }

    public void Dispose()
    {
        foreach (var v in _all) UnloadVoices(v);
        _all.Clear();
        _looping.Clear();
        foreach (var c in _clips) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
