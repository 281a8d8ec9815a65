/*
 * Checks AudioSource and AudioMixer without a sound card, by looking at what reaches a recording
 * backend. Fixture builds a headless runner with that backend and two sources: a looping music
 * source on the music group and a plain one for effects. Tests call the sources or the mixer and
 * then read the recorded plays and voices for volume, pitch and state. The last test leaves the
 * fixture out and lets the device fail to open, to check the silent fallback.
 */
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Makes 44100 zero samples per second of sound, so 0.5 s gives 22050. The content is silence
    /// because the tests look only at length, name, level and state.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, new short[(int)(44100 * seconds)]);

    private sealed class Fixture
    {
        public readonly HeadlessRunner Runner = new();
        public readonly RecordingAudioBackend Backend;
        public AudioSource Music = null!, Sfx = null!;

        public Fixture()
        {
            // Installed before the scene loads, so the recording backend is in place when the
            // sources are created.
            Backend = RecordingAudioBackend.InstallOn(Runner.Host);
            Runner.Load(scene =>
            {
                Music = scene.CreateObject("music").AddComponent<AudioSource>();
                Music.Clip = Clip("theme", 30f);
                Music.Loop = true;
                Music.MixerGroup = AudioMixer.MusicVolume;
                Sfx = scene.CreateObject("sfx").AddComponent<AudioSource>();
            });
        }

        public AudioMixer Mixer => AudioSystem.MixerOf(Runner.Host);
        /// <summary>
        /// Takes the newest voice with that clip name, which matters once a clip has been played
        /// more than once. Throws when there is none.
        /// </summary>
        public RecordingAudioBackend.RecordingVoice VoiceOf(string clip) => Backend.Voices.Last(v => v.Clip.Name == clip);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(30f, 1f)] // +20 dB at most, and a voice never goes past full scale
    public void A_group_in_decibels_scales_what_its_sources_play(float decibels, float expected)
    {
        // Playing comes first, so the new level has to reach a voice that already sounds. The
        // factor is 10^(dB/20): -20 dB gives 0.1 and -6.0206 dB gives 0.5.
        var f = new Fixture();
        f.Music.Play();
        Assert.True(f.Mixer.SetFloat(AudioMixer.MusicVolume, decibels));
        Assert.Equal(expected, f.VoiceOf("theme").Volume, 3);
        Assert.True(f.Mixer.GetFloat(AudioMixer.MusicVolume, out var stored));
        // Out of range input such as 30 or negative infinity is accepted but stored within the
        // limits, so reading it back gives a finite value.
        Assert.InRange(stored, AudioMixer.SilenceDecibels, AudioMixer.MaxDecibels);
    }

    [Fact]
    public void Changing_a_group_relevels_only_that_group_at_once_including_one_shots()
    {
        var f = new Fixture();
        f.Music.Volume = 0.8f;
        f.Music.Play();
        var click = Clip("click", 0.5f);
        f.Sfx.PlayOneShot(click, 0.5f);

        f.Mixer.SetFloat(AudioMixer.SFXVolume, -20f);
        // The one-shot's 0.5 times the group's 0.1. The effects source was given no group, yet it
        // follows SFXVolume, while the music stays at 0.8.
        Assert.Equal(0.05f, f.VoiceOf("click").Volume, 4);
        Assert.Equal(0.8f, f.VoiceOf("theme").Volume, 4);

        f.Mixer.SetFloat(AudioMixer.MusicVolume, -6.0206f);
        // 0.8 from the source times 0.5 from the group; the source's own volume is untouched.
        Assert.Equal(0.4f, f.VoiceOf("theme").Volume, 3);
        // Started after the change: takes the group's level too.
        f.Sfx.PlayOneShot(click, 1f);
        Assert.Equal(0.1f, f.Backend.Plays[^1].Volume, 4);
    }

    [Fact]
    public void Bad_mixer_input_is_refused_with_a_warning_and_changes_nothing()
    {
        var f = new Fixture();
        f.Mixer.SetFloat(AudioMixer.SFXVolume, -10f);
        Assert.False(f.Mixer.SetFloat("MasterVolume", -10f));
        // NaN needs its own refusal, because it compares false with both limits and would slip
        // through a plain range check.
        Assert.False(f.Mixer.SetFloat(AudioMixer.SFXVolume, float.NaN));
        Assert.False(f.Mixer.GetFloat("MasterVolume", out _));
        Assert.True(f.Mixer.GetFloat(AudioMixer.SFXVolume, out var db));
        Assert.Equal(-10f, db);
        // Three calls were refused, but just two warnings are expected.
        Assert.Equal(2, f.Runner.LogEntries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void One_shots_play_at_source_volume_times_scale_and_stop_with_the_source()
    {
        var f = new Fixture();
        f.Sfx.Volume = 0.5f;
        f.Sfx.Pitch = 1.2f;
        f.Sfx.PlayOneShot(Clip("pot"), 0.8f);
        f.Sfx.PlayOneShot(Clip("pot"), 2f); // scale is kept within 0..1
        f.Sfx.PlayOneShot(null, 1f);        // no clip, no sound

        // 0.5 x 0.8 = 0.4, then 0.5 x 1 = 0.5 because the scale of 2 is cut to 1. The null clip
        // adds no third play.
        Assert.Equal(new[] { 0.4f, 0.5f }, f.Backend.Plays.Select(p => p.Volume));
        Assert.All(f.Backend.Plays, p => { Assert.True(p.OneShot); Assert.Equal(1.2f, p.Pitch); });
        Assert.Equal(2, f.Sfx.OneShotsPlaying);
        Assert.False(f.Sfx.IsPlaying); // one-shots are not the source's own clip

        f.Sfx.Stop();
        Assert.Equal(0, f.Sfx.OneShotsPlaying);
        Assert.Empty(f.Backend.Playing);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_sounds_and_PlayOnStart_replays_on_return()
    {
        var f = new Fixture();
        f.Music.PlayOnStart = true;
        f.Music.Play();
        f.Music.PlayOneShot(Clip("sting"));
        f.Runner.Step();
        Assert.True(f.Music.IsPlaying);

        f.Music.GameObject.SetActive(false);
        Assert.Empty(f.Backend.Playing);
        Assert.Equal(1, f.Mixer.SourceCount); // only the sfx source is still routed

        f.Music.GameObject.SetActive(true);
        Assert.True(f.Music.IsPlaying);
        // The two plays are the explicit one and the replay on return. The frame stepped in
        // between must not start the theme again, although PlayOnStart was already set.
        Assert.Equal(2, f.Backend.PlaysOf("theme").Count());

        // Fetched before the object is destroyed, so its state can still be read afterwards. The
        // Step gives the destruction a frame to be carried out.
        var voice = f.VoiceOf("theme");
        f.Music.GameObject.Destroy();
        f.Runner.Step();
        Assert.False(voice.IsPlaying);
        Assert.True(voice.IsDisposed);
    }

    [Fact]
    public void Playing_an_inactive_source_is_a_warning_and_plays_nothing()
    {
        var f = new Fixture();
        // Switching off the component is enough; its object stays active. Each of the two calls
        // below must give its own warning.
        f.Sfx.Enabled = false;
        f.Sfx.Clip = Clip("click");
        f.Sfx.Play();
        f.Sfx.PlayOneShot(Clip("click"));
        Assert.Empty(f.Backend.Plays);
        Assert.Equal(2, f.Runner.LogEntries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not active")));
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_volume_changes_apply_live()
    {
        var f = new Fixture();
        f.Music.Play();
        var old = f.VoiceOf("theme");
        f.Music.Clip = Clip("victory", 5f);
        Assert.False(old.IsPlaying);
        // A new clip does not carry on playing by itself: the source is stopped until Play is
        // called again.
        Assert.False(f.Music.IsPlaying);

        f.Music.Play();
        f.Music.Volume = 0.25f;
        Assert.Equal(0.25f, f.VoiceOf("victory").Volume);
        // Loop was set on the source before the clip changed, so it also holds for the new clip.
        Assert.True(f.VoiceOf("victory").Loop);
    }

    [Fact]
    public void A_clone_of_a_playing_source_starts_silent_and_plays_on_its_own_voice()
    {
        var f = new Fixture();
        f.Music.Play();
        var copy = Component.Instantiate(f.Music);
        Assert.False(copy.IsPlaying);
        copy.Play();
        // Stopping the copy must leave the first source playing, which shows that they do not
        // share a voice.
        copy.Stop();
        Assert.True(f.Music.IsPlaying);
        Assert.Equal(2, f.Backend.Voices.Count(v => v.Clip.Name == "theme"));
    }

    [Fact]
    public void A_clip_that_is_not_looped_stops_after_its_length_in_real_time()
    {
        var f = new Fixture();
        f.Runner.Host.Time.TimeScale = 0.3f; // slow motion does not stretch sound
        f.Sfx.Clip = Clip("tick", 0.5f);
        f.Sfx.Play();
        f.Music.Play();
        // Counts real seconds: 0.4 s is inside the 0.5 s clip, and 0.6 s is past its end. On game
        // time only 0.18 s would have gone by, and the clip would still be playing.
        f.Runner.RunSeconds(0.4f);
        Assert.True(f.Sfx.IsPlaying);
        f.Runner.RunSeconds(0.2f);
        Assert.False(f.Sfx.IsPlaying);
        Assert.True(f.Music.IsPlaying);
    }

    [Fact]
    public void Without_a_device_everything_plays_silently_after_one_warning()
    {
        var runner = new HeadlessRunner();
        // The factory throws as a missing device would. InstallOrSilent must catch that, log the
        // reason and still return a mixer that can be used.
        var mixer = AudioSystem.InstallOrSilent(runner.Host,
            () => throw new InvalidOperationException("OpenAL device could not be initialized"));
        Assert.True(mixer.IsSilent);
        AudioSource source = null!;
        runner.Load(scene =>
        {
            source = scene.CreateObject("s").AddComponent<AudioSource>();
            source.Clip = Clip("theme");
            source.PlayOnStart = true;
        });
        source.PlayOneShot(Clip("click"), 0.5f);
        mixer.SetFloat(AudioMixer.SFXVolume, -6f);
        runner.Step(3);
        source.Stop();

        Assert.False(source.IsPlaying);
        // Everything above Info counts, so an error logged by any of the calls above would fail
        // the test as well as a second warning.
        var warnings = runner.LogEntries.Where(e => e.Level != LogLevel.Info).ToList();
        Assert.Single(warnings);
        Assert.Contains("OpenAL device could not be initialized", warnings[0].Message);
    }
}
