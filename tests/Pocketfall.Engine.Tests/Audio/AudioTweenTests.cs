/*
 * Drives a volume fade through the audio system with a headless host and a recording backend.
 * Stepping the runner advances the tween, and the test compares the source's own volume with the
 * volume its voice receives. It then destroys the faded object to see whose tween ends.
 */
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Audio;

public class AudioTweenTests
{
    [Fact]
    public void A_fade_drives_the_playing_volume_and_ends_with_the_source()
    {
        var runner = new HeadlessRunner { FrameTime = 0.1f };
        var backend = RecordingAudioBackend.InstallOn(runner.Host);
        AudioSource music = null!, other = null!;
        runner.Load(scene =>
        {
            music = scene.CreateObject("music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("theme", new short[44100 * 10]);
            music.Loop = true;
            music.MixerGroup = AudioMixer.MusicVolume;
            other = scene.CreateObject("other").AddComponent<AudioSource>();
        });
        // A gain of -6.0206 dB is 10^(-6.0206 / 20), a factor of 0.5.
        AudioSystem.MixerOf(runner.Host).SetFloat(AudioMixer.MusicVolume, -6.0206f);
        music.Play();
        var voice = backend.Voices.Single();

        var fade = music.DoFade(0f, 2f).SetEase(Ease.Linear);
        runner.Step(10);
        // Ten frames of 0.1 s are half of the 2 s linear fade.
        Assert.Equal(0.5f, music.Volume, 2);
        Assert.Equal(0.25f, voice.Volume, 2); // the group's -6 dB on top

        // A control fade on a live object, so ending one source's tween must leave others running.
        var second = other.DoFade(0.2f, 2f);
        music.GameObject.Destroy();
        runner.Step();
        Assert.False(fade.IsActive);
        Assert.True(second.IsActive);
        Assert.Empty(runner.Errors);
    }
}
