using System.Collections;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The main menu, the app's start scene and the one the tournament platform returns to when it
/// exits. It counts launches and shows the onboarding layer on the very first one, greets the
/// player by their platform name, and starts play: the first press shows the tutorial, every later
/// press fades the menu out and launches the platform. It also shares an invitation, opens the
/// store's rating page and loads the progression room.
/// </summary>
public sealed class MenuManager : Component
{
    public const string LaunchCountKey = PlayerDataKeys.AppLaunchCountRate;
    public const string LogInFirst = "Log in First";
    public const string ShareSubject = "🔥 Pocketfall – Play & Win! 💰";

    public RectTransform? Logo;
    public string? nameplayer;
    public Label? nametext;
    public FadingGroup? MainMenuCanvas;
    public FadingGroup? sharecanvasgroup;
    public Transform? sharepanel;
    public AudioSource? bgmusic;
    public TutorialManager? tutoo;
    public Button? PlayButton, CloseButton;
    public FadingGroup? Fakebg;
    public FadingGroup? Onboarding;

    /// <summary>The store's rating page for the app.</summary>
    public string rateUrl = "https://apps.example.com/pocketfall/reviews";
    /// <summary>The platform's download page for the game, sent with the invitation.</summary>
    public string downloadUrl = "https://platform.example.com/games/pocketfall";

    /// <summary>The share pop-up's promo code line (the player's name, or how to get one).</summary>
    public Label? promoCodeText;
    /// <summary>The embedded leaderboard screen, when the menu has one.</summary>
    public LeaderboardTop? leaderboard;
    public MenuToast? toast;
    /// <summary>Seconds after a launch with the menu still here before it comes back (the platform opened nothing).</summary>
    public float launchRecoverySeconds = 1.5f;

    private bool _launching;
    private float _musicVolume = 1f;

    public bool IsLaunching => _launching;

    protected override void OnStarted()
    {
        Time.TargetFrameRate = 60;
        StartRoutine(IntroAfter(0.8f));
        if (sharepanel is not null) sharepanel.LocalScale = Vector2.Zero;
        if (sharecanvasgroup is not null) sharecanvasgroup.Alpha = 0f;
        if (Logo is not null) Logo.LocalScale = Vector2.Zero;
        if (bgmusic is not null) _musicVolume = bgmusic.Volume;

        var store = Host.Store;
        int launches = store.GetInt(LaunchCountKey, 0);
        store.SetInt(LaunchCountKey, launches + 1);
        store.Save();
        if (launches == 0) showcanvas(Onboarding);

        var player = PlatformAccess.Platform(Host).CurrentPlayer;
        if (player is null || string.IsNullOrEmpty(player.DisplayName))
        {
            if (nametext is not null) nametext.Text = LogInFirst;
        }
        else
        {
            nameplayer = player.DisplayName;
            if (nametext is not null) nametext.Text = player.DisplayName;
        }
        if (promoCodeText is not null) promoCodeText.Text = nameplayer ?? "Log in to get your code";
    }

    private IEnumerator IntroAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        IntroLogoScale();
    }

    public void IntroLogoScale() => Logo?.DoScale(1f, 0.4f).SetEase(Ease.OutBack);

    public void showcanvas(FadingGroup? canvv)
    {
        foreach (var group in new[] { canvv, Fakebg })
        {
            if (group is null) continue;
            group.Alpha = 0f;
            group.GameObject.SetActive(true);
            group.DoFade(1f, 0.3f).SetReplace();
        }
    }

    /// <summary>Closes the first-launch onboarding layer (its button).</summary>
    public void CloseOnboarding()
    {
        Log.Info("Onboarding closed");
        foreach (var group in new[] { Onboarding, Fakebg })
        {
            if (group is null) continue;
            var g = group;
            g.DoFade(0f, 0.3f).SetReplace().OnComplete(() => g.GameObject.SetActive(false));
        }
    }

    // ---- play -----------------------------------------------------------------------------------

    /// <summary>The menu's play button: the tutorial on the very first press, the platform on every later one.</summary>
    public void PlayGame()
    {
        var store = Host.Store;
        int presses = store.GetInt(PlayerDataKeys.TutolaunchCount, 0);
        store.SetInt(PlayerDataKeys.TutolaunchCount, presses + 1);
        store.Save();
        if (presses != 0 || tutoo is null)
        {
            PressPlayButton();
            return;
        }
        Log.Info("First play: showing the tutorial");
        tutoo.showtutorial(tutoo.Tutorialcanvas);
        CloseButton?.GameObject.SetActive(false);
        if (PlayButton is not null)
        {
            PlayButton.OnClick.RemoveAllListeners();
            PlayButton.OnClick.AddListener(hidetuto);
            PlayButton.OnClick.AddListener(PressPlayButton);
        }
    }

    /// <summary>Fades the music and the menu out, then launches the tournament platform.</summary>
    public void PressPlayButton()
    {
        if (_launching) return;
        _launching = true;
        FadeOutAudio();
        if (MainMenuCanvas is { } menu)
        {
            menu.Interactable = false;
            menu.DoFade(0f, 0.6f).SetReplace().OnComplete(LaunchPlatform);
        }
        else LaunchPlatform();
    }

    private void LaunchPlatform()
    {
        PlatformAccess.Platform(Host).Launch();
        // The platform loads its own screens, which ends this scene; if it opened nothing, the
        // player is not left in front of a faded-out menu.
        if (IsActiveAndEnabled) StartRoutine(RecoverAfterLaunch());
    }

    private IEnumerator RecoverAfterLaunch()
    {
        yield return Wait.RealSeconds(launchRecoverySeconds);
        Log.Warning("The tournament platform did not open; the menu is shown again");
        _launching = false;
        if (MainMenuCanvas is { } menu)
        {
            menu.Interactable = true;
            menu.DoFade(1f, 0.3f).SetReplace();
        }
        if (bgmusic is { } music)
        {
            music.DoFade(_musicVolume, 0.5f).SetReplace();
        }
        toast?.Show("The tournament platform is not available right now");
    }

    public void hidetuto() => tutoo?.Hidetutorial(tutoo.Tutorialcanvas);

    public void FadeOutAudio()
    {
        if (bgmusic is not { } music) return;
        music.DoFade(0f, 2f).SetReplace();
    }

    // ---- sharing, rating, other screens ---------------------------------------------------------

    public void RateInApp() => PlatformServices.UrlOpenerOf(Host).Open(rateUrl);

    public void Share() => StartRoutine(Sahrelink());

    private IEnumerator Sahrelink()
    {
        yield return Wait.EndOfFrame;
        var sheet = PlatformServices.ShareSheetOf(Host);
        sheet.Share(ShareText(nameplayer, downloadUrl), ShareSubject);
        if (sheet is ClipboardShareSheet) toast?.Show("Invitation copied: paste it to your friends");
    }

    /// <summary>
    /// The invitation: the pitch, the promo code (the player's platform name), the download page and
    /// the send-off. Without a name there is no promo code, so its line is left out.
    /// </summary>
    public static string ShareText(string? promoCode, string downloadUrl)
    {
        var text = "🎯 Ready to show your carrom skills and win real cash? Join *Pocketfall* now! 💎💵\n\n";
        if (!string.IsNullOrEmpty(promoCode))
            text += "🎁 Claim your **FREE $10 BONUS** with this promo code:" + promoCode + "\n\n";
        text += "Download now: " + downloadUrl + "  \n\n";
        text += "Let’s play and win big! 🔥🪙";
        return text;
    }

    public void ShowPopUP() => Popup.Open(sharecanvasgroup, sharepanel);

    public void closePopUp() => Popup.Close(sharecanvasgroup, sharepanel);

    public void closecomplete()
    {
        sharecanvasgroup?.GameObject.SetActive(false);
        if (sharepanel is not null)
        {
            Host.Tweens.Kill(sharepanel);
            sharepanel.LocalScale = Vector2.Zero;
        }
    }

    /// <summary>Loads the progression room (build index 2) at once.</summary>
    public void Treasures() => Host.Scenes.Load(SceneManager.ProgressionRoom);

    /// <summary>The leaderboard: the menu's own screen, else the leaderboard scene when one is registered.</summary>
    public void OpenLeaderboard()
    {
        if (leaderboard is not null) { leaderboard.ShowInfo(); return; }
        if (Host.Scenes.IndexOf("leaderboard") >= 0) Host.Scenes.Load("leaderboard");
        else toast?.Show("The leaderboard is not available");
    }

    /// <summary>A menu entry whose screen is not in this build yet.</summary>
    public void ShowComingSoon(string feature) => toast?.Show(feature + " is coming in an update");
}
