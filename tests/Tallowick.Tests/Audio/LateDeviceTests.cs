using Tallowick.Platform;
using Tallowick.Tests.EngineLayer;

namespace Tallowick.Tests.Audio;

/// <summary>
/// The window opens the sound device after the game's first frame: a device taken while the
/// scenes are under way plays what is sounding by then, and nothing that has ended or never began.
/// </summary>
public sealed class LateDeviceTests
{
    private sealed class Device : IAudioBackend
    {
        public readonly List<string> Played = new();
        public void Play(AudioSource s) => Played.Add(s.GameObject.Name);
        public void Stop(AudioSource s) { }
        public void Refresh(AudioSource s) { }
        public void Release(AudioSource s) { }
    }

    [Fact]
    public void A_device_taken_late_plays_the_music_and_the_sound_still_sounding_and_nothing_else()
    {
        AudioSource Source(string name, float seconds, bool loop)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.Clip = AudioClip.Silence(name, seconds);
            s.Loop = loop;
            return s;
        }
        AudioSource music = null!, longSound = null!, click = null!, idle = null!, stopped = null!;
        using var host = Hosts.With(_ =>
        {
            music = Source("Music", 1f, loop: true);
            longSound = Source("Long", 5f, loop: false);
            click = Source("Click", 0.05f, loop: false);
            idle = Source("Idle", 1f, loop: false);
            stopped = Source("Stopped", 1f, loop: true);
        });
        music.Play(); longSound.Play(); click.Play(); stopped.Play(); stopped.Stop();
        host.StepFrames(30);

        var device = new Device();
        host.Engine.TakeAudio(device);

        Assert.Same(device, host.Engine.Audio);
        Assert.Equal(new[] { "Long", "Music" }, device.Played.Order());
        // From then on a source plays on it as it always did.
        idle.Play();
        Assert.Contains("Idle", device.Played);
    }
}
