using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The settings panel: music and sound-effects sliders that drive the mixer's "MusicVolume" and
/// "SFXVolume" in decibels (20 × log10 of the slider value) and are stored as they move, a haptics
/// switch for the whole game, and a fullscreen switch when the host can change its display mode.
/// Closing the panel hands both volumes to the tournament platform for its own screens. The first
/// live panel is the single instance; the match timer opens it when the app loses focus.
/// </summary>
public sealed class SettingsManager : SingleInstanceComponent<SettingsManager>
{
    public FadingGroup? canvasgroup;
    public Transform? settingsimage;
    public Image? haptic;
    public Sprite? onSprite, offSprite;
    public Slider? musicSlider, sfxSlider;
    public AudioMixer? audioMixer;
    public bool isOn = true;
    /// <summary>Raised after each toggle with the new haptics state.</summary>
    public UIEvent<bool> OnToggleStateChanged { get; } = new();
    public AudioSource? UISFX;
    public HapticPlayer? UIHapatic;
    /// <summary>The haptics service's game-wide switch (the host's haptics when not set).</summary>
    public IHaptics? camhaptic;

    /// <summary>The fullscreen switch's picture and its row (hidden when the host has no display mode).</summary>
    public Image? fullscreenToggle;
    public GameObject? fullscreenRow;
    public IDisplayMode? displayMode;
    /// <summary>Escape closes the open panel; with <see cref="openWithEscape"/> it also opens it.</summary>
    public bool closeWithEscape = true;
    public bool openWithEscape;

    private bool _open;

    public bool IsOpen => _open;

    /// <summary>The match's way to the live panel (none alive: nothing is open, nothing opens).</summary>
    private sealed class LivePanel : ISettingsPanel
    {
        public static readonly LivePanel Shared = new();
        public bool IsOpen => Instance?.IsOpen ?? false;
        public void ShowSettings() => Instance?.ShowSettings();
    }

    // A second settings panel keeps working; it only does not take the class-wide claim.
    protected override bool DestroyDuplicate => false;

    protected override void OnInstanceCreated()
    {
        Host.Services.Set<ISettingsPanel>(LivePanel.Shared);
        audioMixer ??= AudioSystem.MixerOf(Host);
        camhaptic ??= PlatformServices.HapticsOf(Host);
        displayMode ??= Host.Services.Get<IDisplayMode>();

        if (settingsimage is not null) settingsimage.LocalScale = System.Numerics.Vector2.Zero;
        if (canvasgroup is not null) canvasgroup.Alpha = 0f;

        var store = Host.Store;
        switch (store.GetInt(PlayerDataKeys.Haptic, 1))
        {
            case 0:
                isOn = false;
                if (haptic is not null) haptic.Sprite = offSprite;
                camhaptic.Enabled = false;
                break;
            case 1:
                isOn = true;
                if (haptic is not null) haptic.Sprite = onSprite;
                camhaptic.Enabled = true;
                break;
        }

        float music = store.GetFloat(PlayerDataKeys.MusicVolume, 1f);
        float sfx = store.GetFloat(PlayerDataKeys.SFXVolume, 1f);
        musicSlider?.SetValueWithoutNotify(music);
        sfxSlider?.SetValueWithoutNotify(sfx);
        SetMusicVolume(musicSlider?.Value ?? music);
        SetSFXVolume(sfxSlider?.Value ?? sfx);
        musicSlider?.OnValueChanged.AddListener(SetMusicVolume);
        sfxSlider?.OnValueChanged.AddListener(SetSFXVolume);

        fullscreenRow?.SetActive(displayMode is not null);
        ShowFullscreenState();
    }

    protected override void OnUpdate()
    {
        // Escape reaches the panel through the back stack (see EscapeKeys); F11 while it is open
        // switches the display like the panel's own switch, so the switch shows the new state.
        if (_open && Host.Input.WasPressed(Key.F11)) ShowFullscreenState();
    }

    /// <summary>The mixer level for a slider value: 20 × log10(value); 0 and below is silence (minus infinity).</summary>
    public static float ToDecibels(float volume) => volume > 0f ? 20f * MathF.Log10(volume) : float.NegativeInfinity;

    public void SetMusicVolume(float volume)
    {
        audioMixer?.SetFloat(AudioMixer.MusicVolume, ToDecibels(volume));
        Host.Store.SetFloat(PlayerDataKeys.MusicVolume, volume);
    }

    public void SetSFXVolume(float volume)
    {
        audioMixer?.SetFloat(AudioMixer.SFXVolume, ToDecibels(volume));
        Host.Store.SetFloat(PlayerDataKeys.SFXVolume, volume);
    }

    // ---- haptics ------------------------------------------------------------------------------

    public void Toggle()
    {
        UISFX?.Play();
        UIHapatic?.Play();
        isOn = !isOn;
        SetToggleState(isOn);
        if (OnToggleStateChanged.ListenerCount > 0) OnToggleStateChanged.Invoke(isOn);
    }

    public void SetToggleState(bool on)
    {
        if (on)
        {
            if (haptic is not null) haptic.Sprite = onSprite;
            OnToggleOn();
        }
        else
        {
            if (haptic is not null) haptic.Sprite = offSprite;
            OnToggleOff();
        }
    }

    public void OnToggleOn()
    {
        Host.Store.SetInt(PlayerDataKeys.Haptic, 1);
        Host.Store.Save();
        if (camhaptic is not null) camhaptic.Enabled = true;
    }

    public void OnToggleOff()
    {
        Host.Store.SetInt(PlayerDataKeys.Haptic, 0);
        Host.Store.Save();
        if (camhaptic is not null) camhaptic.Enabled = false;
    }

    // ---- fullscreen ---------------------------------------------------------------------------

    public void ToggleFullscreen()
    {
        if (displayMode is null) return;
        UISFX?.Play();
        displayMode.Fullscreen = !displayMode.Fullscreen;
        ShowFullscreenState();
    }

    private void ShowFullscreenState()
    {
        if (fullscreenToggle is not null && displayMode is not null)
            fullscreenToggle.Sprite = displayMode.Fullscreen ? onSprite : offSprite;
    }

    // ---- opening and closing ------------------------------------------------------------------

    public void ShowSettings()
    {
        UISFX?.Play();
        _open = true;
        ShowFullscreenState();
        Popup.Open(canvasgroup, settingsimage);
    }

    public void closesettings()
    {
        UISFX?.Play();
        _open = false;
        if (settingsimage is { } panel)
        {
            Host.Tweens.Kill(panel);
            panel.DoScale(0f, 0.4f).SetEase(Ease.Linear).OnComplete(closecomplete);
        }
        else closecomplete();
        canvasgroup?.DoFade(0f, 0.2f).SetReplace();
        var platform = PlatformAccess.Platform(Host);
        if (musicSlider is not null) platform.SetMusicVolume(musicSlider.Value);
        if (sfxSlider is not null) platform.SetSoundEffectsVolume(sfxSlider.Value);
        // The volumes were written as the sliders moved; keep them even if the app ends abruptly.
        Host.Store.Save();
    }

    public void closecomplete()
    {
        canvasgroup?.GameObject.SetActive(false);
        if (settingsimage is not null) settingsimage.LocalScale = System.Numerics.Vector2.Zero;
    }
}
