using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Shell;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Ads;

/// <summary>
/// The full-window ad player above the current scene. A rewarded video runs for
/// <see cref="rewardedSeconds"/> with a countdown ring and pays only when the ring runs out;
/// closing it earlier asks to confirm and pays nothing. An interstitial runs for
/// <see cref="interstitialSeconds"/> and can be skipped after <see cref="skipAfterSeconds"/>. The
/// music is ducked while an ad plays. Time is real time, so a slowed game does not stretch an ad.
/// </summary>
public sealed class AdPlayer : Component, IAdPresenter
{
    public enum Phase { Hidden, Playing, Confirming, Finished }

    public float rewardedSeconds = 15f;
    public float interstitialSeconds = 10f;
    public float skipAfterSeconds = 5f;
    /// <summary>How far the music is lowered while an ad plays, in decibels.</summary>
    public float musicDuckDecibels = 18f;

    public FadingGroup? layer;
    public Image? creative;
    public Label? headline, body, caption, seconds;
    /// <summary>The countdown: its track, the ring and the seconds.</summary>
    public GameObject? clock;
    public Image? ring, ringTrack;
    public GameObject? ringDone;
    public Button? closeButton, skipButton, continueButton, actionButton;
    public Label? skipLabel;
    public FadingGroup? confirm;
    public Transform? confirmCard;
    public MenuToast? notice;

    private AdPresentation? _ad;
    private float _elapsed, _duration;
    private int _shownSecond = -1;
    private bool _ducked;
    private float _musicDecibels;

    public bool IsShowing => _ad is not null;
    public Phase State { get; private set; } = Phase.Hidden;
    public AdPresentation? Current => _ad;
    public float Remaining => MathF.Max(0f, _duration - _elapsed);

    private static readonly string[] Numbers = Enumerable.Range(0, 121).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public void Present(AdPresentation ad)
    {
        _ad = ad;
        bool rewarded = ad.Format == AdFormat.RewardedVideo;
        _duration = MathF.Max(0.1f, rewarded ? rewardedSeconds : interstitialSeconds);
        _elapsed = 0f;
        _shownSecond = -1;
        State = Phase.Playing;

        var adArt = AdArt.Of(Host);
        if (creative is not null) creative.Sprite = adArt.Creative(ad.Info.Creative);
        if (ringTrack is not null) ringTrack.Sprite = adArt.Ring;
        var (title, text) = Copy(ad.Info.Creative);
        if (headline is not null) headline.Text = title;
        if (body is not null) body.Text = text;
        if (ring is not null)
        {
            ring.Sprite = adArt.Ring;
            ring.GameObject.SetActive(true);
            ring.FillAmount = 1f;
            ring.Color = rewarded ? Palette.Accent : Palette.Secondary;
        }
        ringDone?.SetActive(false);
        clock?.SetActive(true);
        seconds?.GameObject.SetActive(true);
        closeButton?.GameObject.SetActive(rewarded);
        skipButton?.GameObject.SetActive(!rewarded);
        if (skipButton is not null) skipButton.Interactable = false;
        continueButton?.GameObject.SetActive(false);
        if (confirm is not null) confirm.GameObject.SetActive(false);
        UpdateClock();

        if (layer is { } l)
        {
            l.GameObject.SetActive(true);
            l.Alpha = 0f;
            l.Interactable = true;
            l.DoFade(1f, 0.25f).SetReplace().SetRealTime();
        }
        if (creative is not null)
        {
            var t = creative.Transform;
            Host.Tweens.Kill(t);
            t.LocalScale = new Vector2(0.85f, 0.85f);
            t.DoScale(1f, 0.35f).SetEase(Ease.OutBack).SetRealTime();
        }
        Duck(true);
        Log.Info($"Ad player: showing {(rewarded ? "a rewarded video" : "an interstitial")} ({ad.Info.Creative}) for {_duration:0} s");
    }

    private static (string, string) Copy(string creative) => creative switch
    {
        "cashjourney" => ("Climb the Cash Journey", "Win cash games to reach new levels and unlock big rewards."),
        "dailyspin" => ("Spin the wheel every day", "A free spin every 24 hours: coins, chests and surprises."),
        _ => ("New features are waiting!", "Open chests to unlock missions, trophies, boards and covers."),
    };

    protected override void OnUpdate()
    {
        if (_ad is null || State != Phase.Playing) return;
        _elapsed += Host.Time.UnscaledDeltaTime;
        UpdateClock();
        if (_elapsed >= _duration) Finish();
    }

    private void UpdateClock()
    {
        if (ring is not null) ring.FillAmount = Remaining / _duration;
        int whole = (int)MathF.Ceiling(Remaining);
        if (whole == _shownSecond) return;
        _shownSecond = whole;
        if (seconds is not null) seconds.Text = Numbers[Math.Clamp(whole, 0, Numbers.Length - 1)];
        bool rewarded = _ad?.Format == AdFormat.RewardedVideo;
        if (caption is not null) caption.Text = rewarded ? "Watch to the end to get your reward" : "Advertisement";
        if (!rewarded && skipButton is not null)
        {
            int wait = (int)MathF.Ceiling(skipAfterSeconds - _elapsed);
            bool canSkip = wait <= 0;
            skipButton.Interactable = canSkip;
            if (skipLabel is not null) skipLabel.Text = canSkip ? "Skip" : "Skip in " + Numbers[Math.Clamp(wait, 0, Numbers.Length - 1)];
        }
    }

    /// <summary>The countdown ran out: a rewarded video pays now; an interstitial just offers to close.</summary>
    private void Finish()
    {
        if (_ad is null) return;
        State = Phase.Finished;
        _elapsed = _duration;
        if (ring is not null) ring.FillAmount = 0f;
        seconds?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(false);
        skipButton?.GameObject.SetActive(false);
        if (_ad.Format == AdFormat.RewardedVideo)
        {
            ring?.GameObject.SetActive(false);
            ringDone?.SetActive(true);
            if (ringDone is not null)
            {
                Host.Tweens.Kill(ringDone.Transform);
                ringDone.Transform.LocalScale = new Vector2(0.4f, 0.4f);
                ringDone.Transform.DoScale(1f, 0.4f).SetEase(Ease.OutBack).SetRealTime();
            }
            if (caption is not null) caption.Text = "Reward earned!";
            _ad.Complete();
        }
        else
        {
            clock?.SetActive(false);
            if (caption is not null) caption.Text = "Thanks for watching";
        }
        continueButton?.GameObject.SetActive(true);
    }

    // ---- the viewer's buttons ----

    /// <summary>The cross of a rewarded video: before the end it asks first.</summary>
    public void RequestClose()
    {
        if (_ad is null) return;
        if (State == Phase.Finished || _ad.Format != AdFormat.RewardedVideo) { Close(); return; }
        if (State != Phase.Playing) return;
        State = Phase.Confirming;
        if (confirm is { } c)
        {
            c.GameObject.SetActive(true);
            c.Alpha = 0f;
            c.DoFade(1f, 0.2f).SetReplace().SetRealTime();
        }
        if (confirmCard is not null)
        {
            Host.Tweens.Kill(confirmCard);
            confirmCard.LocalScale = new Vector2(0.7f, 0.7f);
            confirmCard.DoScale(1f, 0.3f).SetEase(Ease.OutBack).SetRealTime();
        }
    }

    /// <summary>"Keep watching": the countdown goes on from where it stopped.</summary>
    public void Resume()
    {
        if (State != Phase.Confirming) return;
        State = Phase.Playing;
        confirm?.GameObject.SetActive(false);
    }

    /// <summary>"Close video" in the confirmation: closes without a reward.</summary>
    public void ConfirmClose()
    {
        if (State != Phase.Confirming) return;
        Log.Info("Ad player: rewarded video closed before its end; no reward");
        Close();
    }

    /// <summary>The interstitial's skip button, pressable once the skip wait is over.</summary>
    public void Skip()
    {
        if (_ad is null || _ad.Format == AdFormat.RewardedVideo || State != Phase.Playing || _elapsed < skipAfterSeconds) return;
        Close();
    }

    /// <summary>The button under a finished ad.</summary>
    public void Continue()
    {
        if (State == Phase.Finished) Close();
    }

    /// <summary>The creative's call to action: counted as a click.</summary>
    public void ClickAd() => _ad?.Click();

    private void Close()
    {
        var ad = _ad;
        _ad = null;
        State = Phase.Hidden;
        confirm?.GameObject.SetActive(false);
        Duck(false);
        if (layer is { } l)
        {
            l.Interactable = false;
            l.DoFade(0f, 0.2f).SetReplace().SetRealTime().OnComplete(() => { if (_ad is null) l.GameObject.SetActive(false); });
        }
        ad?.Close();
    }

    /// <summary>The short message of an ad button that has no video to show.</summary>
    public void ShowNotice(string message)
    {
        Log.Info("Ad player: " + message);
        notice?.Show(message);
    }

    private void Duck(bool on)
    {
        var mixer = AudioSystem.MixerOf(Host);
        if (on && !_ducked && mixer.GetFloat(AudioMixer.MusicVolume, out var db))
        {
            _musicDecibels = db;
            _ducked = true;
            mixer.SetFloat(AudioMixer.MusicVolume, MathF.Max(AudioMixer.SilenceDecibels, db - musicDuckDecibels));
        }
        else if (!on && _ducked)
        {
            _ducked = false;
            mixer.SetFloat(AudioMixer.MusicVolume, _musicDecibels);
        }
    }

    protected override void OnDisabled()
    {
        // An ad cut off (its object going away) still closes, so its manager reloads and the music comes back.
        if (_ad is not null) Close();
    }
}
