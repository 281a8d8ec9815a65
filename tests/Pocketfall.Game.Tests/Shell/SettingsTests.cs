/*
 * Exercises the settings panel through a headless runner: sliders, haptics and fullscreen
 * switches, stored values, and the panel opening when a match loses focus. Most tests build a
 * ShellFixture, call Panel to load a scene holding the panel, call Open before clicking anything,
 * then read the outcome from the mixer, the host's store and the recording fakes. Stored values
 * and optional services have to be in place before Panel runs, because the panel picks them up
 * while it is being created. The focus test runs a whole match instead and reaches the panel
 * through SettingsManager.Instance.
 */
using System.Numerics;
using System.Text.Json;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Tests.Match;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Shell;

public sealed class SettingsTests
{
    /// <summary>
    /// The step after loading gives the panel a frame to start up before a test looks at it. Find
    /// also searches inactive objects, so the manager is returned whether or not the panel is
    /// showing.
    /// </summary>
    private static SettingsManager Panel(ShellFixture f)
    {
        f.Runner.Load(50, "settings", scene => ShellWidgets.BuildSettingsPanel(scene, Ui.Canvas(scene, "Canvas").GameObject));
        f.Runner.Step();
        return f.Find<SettingsManager>();
    }

    /// <summary>
    /// Waits out the opening before returning. Clicks are aimed at rectangles measured on screen,
    /// so a click sent while the panel is still growing could miss its target.
    /// </summary>
    private static void Open(ShellFixture f, SettingsManager settings)
    {
        settings.ShowSettings();
        f.Runner.RunSeconds(0.4f);
    }

    /// <summary>Clicks a slider's track at a fraction of its length.</summary>
    private static void ClickTrack(ShellFixture f, Slider slider, float at)
    {
        // The handle's parent is the strip the handle travels along, so the fraction is measured
        // on that and not on the whole slider, which is only the fallback. With a strip starting
        // at x = 100 and 200 wide, a fraction of 0.25 clicks at x = 150.
        var track = UIGeometry.ScreenRect(slider.HandleRect!.Parent as RectTransform ?? slider.RectTransform!);
        f.Runner.Click(new Vector2(track.X + track.Width * at, track.Center.Y));
    }

    /// <summary>
    /// Asserts that the mixer knows the group before returning its level; otherwise a misspelt name
    /// could leave 0 in the out value and pass for full volume.
    /// </summary>
    private static float Decibels(ShellFixture f, string group)
    {
        Assert.True(f.Mixer.GetFloat(group, out float db));
        return db;
    }

    /// <summary>
    /// Nothing is put in the store, so these are the defaults. A slider at 1 is 20 * log10(1) = 0
    /// dB, which is why both mixer groups are expected at 0.
    /// </summary>
    [Fact]
    public void A_fresh_install_plays_at_full_volume_with_haptics_on()
    {
        using var f = new ShellFixture();
        var settings = Panel(f);
        Assert.Equal(0f, Decibels(f, AudioMixer.MusicVolume));
        Assert.Equal(0f, Decibels(f, AudioMixer.SFXVolume));
        Assert.True(settings.isOn);
        Assert.True(f.Fakes.Haptics.Enabled);
        Assert.Equal(1f, settings.musicSlider!.Value);
        Assert.False(settings.canvasgroup!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The expected values follow 20 * log10(volume): 0.5 gives -6.0206, 0.1 gives -20 and 0.0001
    /// gives -80, compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    public void A_slider_value_maps_to_twenty_log10_decibels(float volume, float decibels) =>
        Assert.Equal(decibels, SettingsManager.ToDecibels(volume), 3);

    [Fact]
    public void Moving_a_slider_sets_the_mixer_and_writes_the_value_at_once_and_closing_tells_the_platform()
    {
        using var f = new ShellFixture();
        var settings = Panel(f);
        Open(f, settings);

        ClickTrack(f, settings.musicSlider!, 0.5f);
        // Compared to two decimals because the value comes from a pointer position on the track,
        // which need not land on exactly 0.5.
        Assert.Equal(0.5f, settings.musicSlider!.Value, 2);
        Assert.Equal(-6.02f, Decibels(f, AudioMixer.MusicVolume), 1);
        Assert.Equal(0.5f, f.Host.Store.GetFloat(PlayerDataKeys.MusicVolume), 2);
        ClickTrack(f, settings.sfxSlider!, 0.25f);
        Assert.Equal(0.25f, f.Host.Store.GetFloat(PlayerDataKeys.SFXVolume), 2);
        Assert.Equal(-12.04f, Decibels(f, AudioMixer.SFXVolume), 1);
        // The mixer and the store already hold the new values here, but the platform has heard
        // nothing. Together with the Assert.Single checks below, this shows one message per volume
        // on closing and none per slider change.
        Assert.Empty(f.Platform.MusicVolumes);

        f.Click(f.Object("Canvas/Settings/SettingsLayer/SettingsPanel/Face/Close"));
        // Closing takes time as well: the panel shrinks to zero scale and is then inactive, so
        // both are checked only after the wait.
        f.Runner.RunSeconds(0.5f);
        Assert.Equal(0.5f, Assert.Single(f.Platform.MusicVolumes), 2);
        Assert.Equal(0.25f, Assert.Single(f.Platform.EffectsVolumes), 2);
        Assert.False(settings.canvasgroup!.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, settings.settingsimage!.LocalScale);
    }

    /// <summary>
    /// Closing sends the volumes whether or not they changed. Comparing whole lists also catches a
    /// volume sent twice.
    /// </summary>
    [Fact]
    public void Opening_and_closing_without_touching_anything_still_sends_both_volumes()
    {
        using var f = new ShellFixture();
        var settings = Panel(f);
        Open(f, settings);
        settings.closesettings();
        f.Runner.RunSeconds(0.5f);
        Assert.Equal(new[] { 1f }, f.Platform.MusicVolumes);
        Assert.Equal(new[] { 1f }, f.Platform.EffectsVolumes);
    }

    [Fact]
    public void Stored_volumes_and_haptics_come_back_when_the_panel_is_created()
    {
        using var f = new ShellFixture();
        // Written before Panel is called, since the values are read when the panel is created. A
        // stored 0.25 becomes 20 * log10(0.25) = -12.04 dB, and 0.1 becomes -20 dB.
        f.Host.Store.SetFloat(PlayerDataKeys.MusicVolume, 0.25f);
        f.Host.Store.SetFloat(PlayerDataKeys.SFXVolume, 0.1f);
        f.Host.Store.SetInt(PlayerDataKeys.Haptic, 0);
        var settings = Panel(f);
        Assert.Equal(0.25f, settings.musicSlider!.Value);
        Assert.Equal(-12.04f, Decibels(f, AudioMixer.MusicVolume), 1);
        Assert.Equal(-20f, Decibels(f, AudioMixer.SFXVolume), 1);
        Assert.False(settings.isOn);
        Assert.False(f.Fakes.Haptics.Enabled);
        Assert.Same(settings.offSprite, settings.haptic!.Sprite);
    }

    [Fact]
    public void Toggling_haptics_twice_leaves_them_on_and_saves_haptic_each_time()
    {
        // A real folder is needed because this test reads the saved file itself. Usings are
        // disposed in reverse order, so the fixture shuts down before the folder goes away.
        using var folder = new TempFolder();
        using var f = new ShellFixture(folder.Path);
        var settings = Panel(f);
        Open(f, settings);
        var toggle = f.Object("Canvas/Settings/SettingsLayer/SettingsPanel/Face/Vibration/Switch");
        // Saved reads the haptic value from this file's "int" section. It returns -1 when waiting
        // for the writer fails, which matches neither 0 nor 1 and so fails the assertion.
        var file = Path.Combine(folder.Path, "playerdata.json");
        // Settings are saved in the background: wait for what was handed to the writer, and only that.
        int Saved() => f.Host.Store.WaitForWrites() ? JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("int").GetProperty(PlayerDataKeys.Haptic).GetInt32() : -1;

        // Haptics start on, so the first click must save 0 and the second 1.
        f.Click(toggle);
        Assert.Equal(0, Saved());
        Assert.False(f.Fakes.Haptics.Enabled);
        Assert.Same(settings.offSprite, settings.haptic!.Sprite);

        f.Click(toggle);
        Assert.Equal(1, Saved());
        Assert.True(f.Fakes.Haptics.Enabled);
        Assert.Same(settings.onSprite, settings.haptic.Sprite);
    }

    /// <summary>
    /// Only remembers the flag. Having it registered as a service is what tells the panel that the
    /// display mode can be changed.
    /// </summary>
    private sealed class FakeDisplay : IDisplayMode
    {
        public bool Fullscreen { get; set; }
    }

    [Fact]
    public void The_fullscreen_switch_is_there_only_when_the_host_can_change_its_display_mode()
    {
        // Each half needs its own fixture because the row's visibility is settled when the panel
        // is built. Without the service the row still exists in the scene but is inactive.
        using (var f = new ShellFixture())
        {
            Panel(f);
            Assert.False(f.Object("Canvas/Settings/SettingsLayer/SettingsPanel/Face/Fullscreen").ActiveSelf);
        }
        using (var f = new ShellFixture())
        {
            var display = new FakeDisplay();
            // Must come before Panel, or the panel would be built as if the host had no display
            // mode to change.
            f.Host.Services.Set<IDisplayMode>(display);
            var settings = Panel(f);
            Open(f, settings);
            var row = f.Object("Canvas/Settings/SettingsLayer/SettingsPanel/Face/Fullscreen");
            Assert.True(row.ActiveSelf);
            f.Click(row.Find("Switch")!);
            Assert.True(display.Fullscreen);
            Assert.Same(settings.onSprite, settings.fullscreenToggle!.Sprite);
        }
    }

    [Fact]
    public void Losing_focus_during_a_match_opens_the_settings_panel()
    {
        using var match = new MatchFixture();
        match.Runner.RunSeconds(0.5f);
        var settings = SettingsManager.Instance;
        Assert.NotNull(settings);
        Assert.False(settings.IsOpen);

        // The panel opens over the following frames, so the half second lets its alpha reach 1.
        // ActiveInHierarchy also requires every parent to be active, not just the panel's own
        // object.
        match.Runner.SetFocus(false);
        match.Runner.RunSeconds(0.5f);
        Assert.True(settings.IsOpen);
        Assert.True(settings.canvasgroup!.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, settings.canvasgroup.Alpha);
    }
}
