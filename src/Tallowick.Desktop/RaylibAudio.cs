using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// Plays audio sources on raylib's audio device. Each clip becomes one sound (through an
/// in-memory 16-bit PCM WAV); each source plays through aliases of it, so a source can sound over
/// itself without another copy of the samples. Looping sources (the music) are streamed instead,
/// so the end of the loop runs straight into its start without a gap.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// A looping source: its clip streamed from a WAV kept in native memory. Every clip the source
    /// has played stays loaded, so switching back and forth (play and game-over music) neither
    /// writes the WAV again nor leaves megabytes of it behind each time.
    /// </summary>
    private sealed class Stream
    {
        public readonly AudioSource Source;
        public readonly List<Track> Tracks = new(2);
        public Track? Current;
        public Stream(AudioSource source) => Source = source;
        public bool Loaded => Current is not null;
        public Music Music => Current!.Music;
    }

    private sealed class Track
    {
        public AudioClip Clip = null!;
        public Music Music;
        public IntPtr Data;
    }

    private readonly List<Stream> _streams = new(4);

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
        public bool Known;
        public Voices(AudioSource source) => Source = source;
    }

    private readonly Logger _log;
    // The device's sound of every clip played so far; the clips themselves are plain data shared by any engine.
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<Voices> _all = new(64);

    public RaylibAudio(Logger log) => _log = log;

    /// <summary>Clips made into sounds or streams so far.</summary>
    public int ClipsLoaded
    {
        get { var n = _clips.Count; foreach (var st in _streams) n += st.Tracks.Count; return n; }
    }

    /// <summary>Opens the device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? Open(Logger log)
    {
        NativeLogs.SilenceAlsa();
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
        if (_clips.TryGetValue(clip, out var cs)) return cs.Sound;
        var wav = WavWriter.ToWav(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) _log.Warning($"sound \"{clip.Name}\" could not be loaded");
        cs = new ClipSound { Sound = sound };
        _clips.Add(clip, cs);
        return sound;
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
        if (source.Loop) { PlayStream(source, clip); return; }
        var v = VoicesOf(source);
        if (!ReferenceEquals(v.Clip, clip)) { UnloadVoices(v); v.Clip = clip; }
        var sound = SoundOf(clip);

        if (!v.Known) { v.Known = true; _all.Add(v); }
        // Take a free voice, a new alias, or the oldest voice over.
        var voice = -1;
        for (var i = 0; i < v.Count; i++)
            if (!Raylib.IsSoundPlaying(v.Aliases[i])) { voice = i; break; }
        if (voice < 0 && v.Count < MaxVoicesPerSource)
        {
            v.Aliases[v.Count] = Raylib.LoadSoundAlias(sound);
            voice = v.Count++;
        }
        if (voice < 0) { voice = v.Next; v.Next = (v.Next + 1) % MaxVoicesPerSource; }

        var alias = v.Aliases[voice];
        Apply(source, alias);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendData is Stream st) { if (st.Loaded) Raylib.StopMusicStream(st.Music); return; }
        if (source.BackendData is not Voices v) return;
        for (var i = 0; i < v.Count; i++) Raylib.StopSound(v.Aliases[i]);
    }

    public void Refresh(AudioSource source)
    {
        if (source.BackendData is Stream st) { ApplyStream(st); return; }
        if (source.BackendData is not Voices v) return;
        for (var i = 0; i < v.Count; i++) Apply(source, v.Aliases[i]);
    }

    public void Release(AudioSource source)
    {
        if (source.BackendData is Stream st)
        {
            UnloadStream(st);
            _streams.Remove(st);
            source.BackendData = null;
            return;
        }
        if (source.BackendData is not Voices v) return;
        UnloadVoices(v);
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

    // ---- streamed loops ----------------------------------------------------------------------

    private void PlayStream(AudioSource source, AudioClip clip)
    {
        if (source.BackendData is not Stream st)
        {
            st = new Stream(source);
            source.BackendData = st;
            _streams.Add(st);
        }
        if (st.Current is not null && !ReferenceEquals(st.Current.Clip, clip)) { Raylib.StopMusicStream(st.Current.Music); st.Current = null; }
        if (st.Current is null)
        {
            foreach (var t in st.Tracks) if (ReferenceEquals(t.Clip, clip)) st.Current = t;
            if (st.Current is null)
            {
                var wav = WavWriter.ToWav(clip);
                var track = new Track { Clip = clip, Data = Marshal.AllocHGlobal(wav.Length) };
                Marshal.Copy(wav, 0, track.Data, wav.Length);
                fixed (byte* type = ".wav\0"u8)
                    track.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)track.Data, wav.Length);
                if (!Raylib.IsMusicValid(track.Music))
                {
                    _log.Warning($"music \"{clip.Name}\" could not be loaded");
                    Marshal.FreeHGlobal(track.Data);
                    return;
                }
                track.Music.Looping = true;
                st.Tracks.Add(track);
                st.Current = track;
            }
        }
        ApplyStream(st);
        Raylib.StopMusicStream(st.Music);
        Raylib.PlayMusicStream(st.Music);
    }

    private static void ApplyStream(Stream st)
    {
        if (!st.Loaded) return;
        Raylib.SetMusicVolume(st.Music, st.Source.Mute ? 0f : st.Source.Volume);
        Raylib.SetMusicPitch(st.Music, st.Source.Pitch);
    }

    private static void UnloadStream(Stream st)
    {
        foreach (var t in st.Tracks)
        {
            Raylib.StopMusicStream(t.Music);
            Raylib.UnloadMusicStream(t.Music);
            Marshal.FreeHGlobal(t.Data);
        }
        st.Tracks.Clear();
        st.Current = null;
    }

    /// <summary>Once a frame: feed the streamed loops.</summary>
    public void Update()
    {
        for (var i = 0; i < _streams.Count; i++)
        {
            var st = _streams[i];
            if (st.Loaded && st.Source.IsPlaying) Raylib.UpdateMusicStream(st.Music);
        }
    }

    /// <summary>
    /// Releases everything and closes the device on a thread of its own. False when that has not
    /// finished within <paramref name="limit"/>: after the sound server dies, raylib's close can
    /// wait for ever for its audio thread.
    /// </summary>
    public bool Close(TimeSpan limit)
    {
        var closer = new Thread(Dispose) { IsBackground = true, Name = "audio close" };
        closer.Start();
        return closer.Join(limit);
    }

    public void Dispose()
    {
        foreach (var st in _streams) UnloadStream(st);
        _streams.Clear();
        foreach (var v in _all) UnloadVoices(v);
        _all.Clear();
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
