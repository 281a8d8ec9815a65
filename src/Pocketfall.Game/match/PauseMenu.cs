using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Match;

/// <summary>
/// The match's pause menu (Escape, or the pause button in the HUD): resume, settings, how to play,
/// leave the match. While it is open game time stands still (the clock, the pieces, the turn), so
/// a pause never banks time. Leaving ends the match the way running out of strikers does: the
/// score so far stands and an unfinished board earns no bonus. In a cash match the player is first
/// told that the entry is lost; closing the window during a cash match asks the same, and a second
/// close quits.
/// </summary>
public sealed class PauseMenu : SingleInstanceComponent<PauseMenu>
{
    public const string CashWarning = "Leave this cash match? Your entry is lost and the score so far is final.";

    public GameObject? layer;
    public GameObject? mainPage, howToPage, confirmPage;
    public Label? confirmText;
    public Button? resumeButton;
    /// <summary>The HUD's pause button: it can be pressed only while the match is in play.</summary>
    public Button? pauseButton;
    public Image? dim;
    public float dimAlpha = 0.78f;
    public timereffect? timer;
    public StrikerController? controller;
    /// <summary>Whether this match is a cash match (the platform's match when not set).</summary>
    public Func<bool>? isCash;

    private bool _open;
    private float _timeScale = 1f;

    public bool IsOpen => _open;
    public bool ConfirmingLeave => _open && (confirmPage?.ActiveSelf ?? false);
    /// <summary>The window asked to close and the player has not answered yet (a second close quits).</summary>
    public bool CloseAsked { get; private set; }

    public bool IsCashMatch => isCash?.Invoke()
        ?? Host.Services.Get<ITournamentPlatform>() is IPlatformMatchMode { PlayingMode: MatchMode.Cash };

    /// <summary>A match still being played (not over, not in its ending).</summary>
    public bool MatchInPlay => timer is not { isgamedone: true } && controller is not { GameHasEnded: true };

    protected override void OnInstanceCreated()
    {
        layer?.SetActive(false);
        WindowCloseGuard.Of(Host).Ask = AskBeforeWindowCloses;
    }

    protected override void OnInstanceDestroyed()
    {
        var guard = WindowCloseGuard.Of(Host);
        if (guard.Ask == AskBeforeWindowCloses) guard.Ask = null;
        if (_open) Time.TimeScale = _timeScale;
    }

    protected override void OnUpdate()
    {
        if (pauseButton is not null && pauseButton.Interactable != MatchInPlay) pauseButton.Interactable = MatchInPlay;
    }

    public void Open()
    {
        if (_open || !MatchInPlay) return;
        _open = true;
        // A pointer aim in progress is dropped: its release must not shoot under the menu.
        if (controller is { isDragging: true } c)
        {
            c.isDragging = false;
            c.HideAimArrow();
        }
        // With the clock stopped the board is hidden in a cash match, so a pause buys no time to study it.
        if (dim is not null) dim.Color = dim.Color.WithAlpha(IsCashMatch ? 1f : dimAlpha);
        // Game time stops: the clock, the physics and the turn's waits all run on it.
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        ShowPage(mainPage);
        layer?.SetActive(true);
        if (layer?.GetComponent<FadingGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.DoFade(1f, 0.15f).SetRealTime(true);
        }
    }

    public void Resume()
    {
        if (!_open) return;
        _open = false;
        CloseAsked = false;
        Time.TimeScale = _timeScale;
        layer?.SetActive(false);
    }

    /// <summary>Escape inside the menu: back to the main page from a sub-page, else resume.</summary>
    public void Back()
    {
        if (_open && mainPage is not null && !mainPage.ActiveSelf)
        {
            CloseAsked = false;
            ShowPage(mainPage);
        }
        else Resume();
    }

    public void ShowHowTo() => ShowPage(howToPage);

    public void OpenSettings() => MatchSeams.Settings(Host)?.ShowSettings();

    /// <summary>The leave button: a cash match asks first; a practice match ends at once.</summary>
    public void Leave()
    {
        if (IsCashMatch && !ConfirmingLeave)
        {
            if (confirmText is not null) confirmText.Text = CashWarning;
            ShowPage(confirmPage);
            return;
        }
        ConfirmLeave();
    }

    /// <summary>Ends the match as if the strikers had run out.</summary>
    public void ConfirmLeave()
    {
        Resume();
        if (controller is null || !MatchInPlay) return;
        Log.Info("The player left the match");
        controller.currentStrikerCount = 0;
        controller.UpdateStrikerCountUI();
        controller.HideAimArrow();
        controller.isDragging = false;
        controller.OnGameOver();
    }

    private void ShowPage(GameObject? page)
    {
        mainPage?.SetActive(page == mainPage);
        howToPage?.SetActive(page == howToPage);
        confirmPage?.SetActive(page == confirmPage);
    }

    /// <summary>The window's close button: in a cash match in play the first close asks, the second quits.</summary>
    private bool AskBeforeWindowCloses()
    {
        if (!MatchInPlay || !IsCashMatch) return false;
        if (CloseAsked) return false;
        Open();
        if (confirmText is not null) confirmText.Text = CashWarning;
        ShowPage(confirmPage);
        CloseAsked = true;
        return true;
    }
}
