/*
 * Drives three screens of the tournament platform: the lobby, matchmaking and the results. Each
 * component takes its state from the one ServicePlatform that Of finds for the host, keeps only
 * short-lived flags itself, and writes to labels and buttons assigned from outside. The lobby
 * stores the chosen mode as NextMode, matchmaking reads it to create the match and then calls
 * BeginMatch, and the results read the Match left behind. Requests to the back end finish off the
 * main thread, so each continuation is posted back to it and checks IsDestroyed before it touches
 * a widget.
 */
using System.Collections;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Tournament;

/// <summary>
/// The platform's lobby: the player's name (asked for on the first run), the ticket balance, the
/// two modes and the ways out (progression room, tutorial, back to the game's menu).
/// </summary>
public sealed class PlatformLobby : Component
{
    /// <summary>
    /// These are set from outside and may be missing; each use checks for null first.
    /// </summary>
    public Label? nameLabel, statusLabel, ticketsLabel, cashInfo;
    public Button? practiceButton, cashButton, topUpButton, retryButton;
    public GameObject? namePrompt;
    public TextField? nameField;
    public Label? nameError;
    public Button? nameSubmit;

    private ServicePlatform Platform => ServicePlatform.Of(Host);
    /// <summary>
    /// True while a connect or a name change runs. It keeps a second request from starting and
    /// holds the buttons back until Watch clears it.
    /// </summary>
    private bool _busy;

    protected override void OnStarted()
    {
        Host.Time.TargetFrameRate = 60;
        // Without a name the prompt opens and Connect is left out, because ChooseNameAsync signs
        // in by itself.
        namePrompt?.SetActive(Platform.NeedsName);
        Refresh();
        if (!Platform.NeedsName) Connect();
    }

    public void Connect()
    {
        if (_busy) return;
        _busy = true;
        SetStatus("Connecting…", PlatformStyle.Muted);
        // Refresh comes after _busy is set, so the play and retry buttons are out of reach until
        // Watch refreshes again.
        Refresh();
        Watch(Platform.ConnectAsync(), () => SetStatus("Online", PlatformStyle.Mint),
            reason => SetStatus(UnavailableText(reason), PlatformStyle.Warning));
    }

    /// <summary>The lobby's one short offline line: the reason without the service's name said twice.</summary>
    public static string UnavailableText(string reason) => "Tournament service unavailable: " + ShortReason(reason);

    /// <summary>A reason without the service's name, which the text around it already says.</summary>
    public static string ShortReason(string reason)
    {
        // Only this exact prefix is swapped, and what follows it is kept: "Cannot connect to the
        // tournament service: timed out" becomes "cannot connect: timed out". A reason that starts
        // otherwise passes unchanged.
        const string cannotConnect = "Cannot connect to the tournament service";
        return reason.StartsWith(cannotConnect, StringComparison.Ordinal) ? "cannot connect" + reason[cannotConnect.Length..] : reason;
    }

    public void SubmitName()
    {
        if (_busy || nameField is null) return;
        var name = nameField.Text;
        // ChooseNameAsync makes the same check again; making it here shows the problem at once,
        // with no request and _busy still clear.
        if (ServicePlatform.CheckName(name) is { } problem)
        {
            if (nameError is not null) nameError.Text = problem;
            return;
        }
        _busy = true;
        if (nameError is not null) nameError.Text = "Saving…";
        Watch(Platform.ChooseNameAsync(name), () =>
        {
            // The name is already in State when this runs, so the Refresh that Watch makes next
            // shows it in place of "Guest".
            namePrompt?.SetActive(false);
            SetStatus("Online", PlatformStyle.Mint);
        }, reason =>
        {
            // The prompt stays open and _busy is already cleared, so the player can submit again.
            if (nameError is not null) nameError.Text = "Could not save the name: " + reason;
        });
    }

    public void PlayPractice() => Enter(MatchMode.Practice);
    public void PlayCash() => Enter(MatchMode.Cash);

    private void Enter(MatchMode mode)
    {
        // Practice needs only a name, cash also a balance of at least 10 tickets. The fee is not
        // taken here but in CreateMatchAsync, once the match exists.
        if (!Platform.CanEnter(mode) || Platform.NeedsName) return;
        // Set before the scene loads, because PlatformMatchmaking reads NextMode as it starts.
        Platform.NextMode = mode;
        Platform.LoadScene(ServicePlatform.MatchmakingScene);
    }

    public void TopUp()
    {
        // Tickets are added only when the balance is below the entry fee: 7 becomes 57, while 10
        // stays 10.
        Platform.TopUp();
        Refresh();
    }

    public void OpenProgressionRoom() => Platform.LoadScene(SceneManager.ProgressionRoom);
    public void OpenTutorial() => Platform.LoadScene(SceneManager.Tutorial);
    public void ExitPlatform() => Platform.Exit();

    private void Watch(Task work, Action onSuccess, Action<string> onFailure)
    {
        // The continuation itself only posts; the outcome is handled on the main thread. Refresh
        // runs last so that it shows the state the callback leaves. A cancelled task carries no
        // exception, hence the fallback reason.
        work.ContinueWith(t => Host.MainThread.Post(() =>
        {
            _busy = false;
            if (IsDestroyed) return;
            if (t.IsCompletedSuccessfully) onSuccess();
            else onFailure(t.Exception?.InnerException?.Message ?? "cancelled");
            Refresh();
        }), TaskScheduler.Default);
    }

    private void SetStatus(string text, Color color)
    {
        if (statusLabel is null) return;
        statusLabel.Text = text;
        statusLabel.Color = color;
    }

    /// <summary>Brings the texts and buttons in line with the platform's state.</summary>
    public void Refresh()
    {
        var p = Platform;
        if (nameLabel is not null)
        {
            if (p.NeedsName) nameLabel.Text = "Guest";
            else DisplayNames.Fit(nameLabel, p.State.DisplayName);
        }
        if (ticketsLabel is not null) ticketsLabel.Text = $"{p.State.Tickets} tickets";
        bool ready = !p.NeedsName && p.IsOnline && !_busy;
        if (practiceButton is not null) practiceButton.Interactable = ready;
        if (cashButton is not null) cashButton.Interactable = ready && p.CanEnter(MatchMode.Cash);
        if (cashInfo is not null)
            cashInfo.Text = p.CanEnter(MatchMode.Cash)
                ? $"Entry {ServicePlatform.CashEntryFee} tickets · 4 players · 1st place wins {ServicePlatform.CashPrize}"
                : $"You need {ServicePlatform.CashEntryFee} tickets to enter";
        topUpButton?.GameObject.SetActive(p.State.Tickets < ServicePlatform.CashEntryFee);
        // Retry is for a named player who is offline with nothing running; without a name,
        // submitting one is what connects.
        retryButton?.GameObject.SetActive(!p.NeedsName && !p.IsOnline && !_busy);
    }
}

/// <summary>Matchmaking: creates the match, shows the opponents as they "join", then starts the match scene.</summary>
public sealed class PlatformMatchmaking : Component
{
    public Label? titleLabel, statusLabel;
    public Label[] slots = Array.Empty<Label>();
    public Button? cancelButton, backButton;
    public float secondsPerOpponent = 0.6f, secondsBeforeStart = 0.8f;

    private ServicePlatform Platform => ServicePlatform.Of(Host);
    /// <summary>
    /// Set by Cancel for a request that may still be running, whose answer then gives the match
    /// back instead of showing it.
    /// </summary>
    private bool _cancelled;

    protected override void OnStarted()
    {
        var mode = Platform.NextMode;
        if (titleLabel is not null) titleLabel.Text = mode == MatchMode.Cash ? "Cash tournament" : "Practice match";
        backButton?.GameObject.SetActive(false);
        // Slot 0 is the player's and the others wait for opponents. Cash shows up to four slots
        // and practice two; the label's parent is switched where there is one, so that what holds
        // the label goes with it.
        for (int i = 0; i < slots.Length; i++)
        {
            if (i == 0) DisplayNames.Fit(slots[i], Platform.CurrentPlayer?.DisplayName ?? "You", " (you)");
            else slots[i].Text = "Waiting for a player…";
            slots[i].Color = i == 0 ? PlatformStyle.Mint : PlatformStyle.Muted;
            (slots[i].GameObject.Parent ?? slots[i].GameObject).SetActive(i < (mode == MatchMode.Cash ? 4 : 2));
        }
        SetStatus("Finding opponents…");
        Platform.CreateMatchAsync(mode).ContinueWith(t => Host.MainThread.Post(() =>
        {
            // The player left before the answer came. A match created all the same is cancelled
            // here, which returns a cash fee taken after Cancel had run.
            if (IsDestroyed || _cancelled)
            {
                if (t.IsCompletedSuccessfully) Platform.CancelMatch();
                return;
            }
            if (t.IsCompletedSuccessfully) StartRoutine(Reveal(t.Result));
            else Fail(t.Exception?.InnerException?.Message ?? "cancelled");
        }), TaskScheduler.Default);
    }

    private IEnumerator Reveal(PlatformMatch match)
    {
        // Opponent i goes to slot i + 1, after the player's; one beyond the last slot still takes
        // its wait. With three opponents and the default times the match starts after 3 × 0.6 +
        // 0.8 = 2.6 seconds.
        for (int i = 0; i < match.Opponents.Count; i++)
        {
            yield return Wait.RealSeconds(secondsPerOpponent);
            if (i + 1 < slots.Length)
            {
                DisplayNames.Fit(slots[i + 1], match.Opponents[i].Name);
                slots[i + 1].Color = PlatformStyle.Text;
            }
        }
        SetStatus("Match found! Starting…");
        // Disabled before the last wait, so the button cannot cancel a match that is about to
        // begin.
        if (cancelButton is not null) cancelButton.Interactable = false;
        yield return Wait.RealSeconds(secondsBeforeStart);
        Platform.BeginMatch();
    }

    private void Fail(string reason) => ShowFailure(reason);

    /// <summary>The failed state: the reason, only the player's own slot, and the way back.</summary>
    public void ShowFailure(string reason)
    {
        SetStatus("The match could not be created: " + PlatformLobby.ShortReason(reason));
        // No one is being waited for any more: only the player's own slot stays.
        for (int i = 1; i < slots.Length; i++) (slots[i].GameObject.Parent ?? slots[i].GameObject).SetActive(false);
        cancelButton?.GameObject.SetActive(false);
        backButton?.GameObject.SetActive(true);
    }

    public void Cancel()
    {
        // The flag covers a request still running; stopping the routines covers a reveal under
        // way, which would otherwise go on to BeginMatch.
        _cancelled = true;
        StopAllRoutines();
        // Returns the cash fee of a match that exists but was not played. If the request is still
        // running, the continuation in OnStarted does this later; MarkSettled keeps the fee from
        // going back twice.
        Platform.CancelMatch();
        Platform.LoadScene(ServicePlatform.LobbyScene);
    }

    private void SetStatus(string text)
    {
        if (statusLabel is not null) statusLabel.Text = text;
    }
}

/// <summary>
/// The platform's results: the standings of the match's entrants with the player's score and
/// place. As a screen of its own it offers "Play again" and "Exit"; over a match (when the game's
/// submission failed) it shows the score as pending, refreshes once the back end has it, and can
/// be closed to go back to the game.
/// </summary>
public sealed class PlatformResults : Component
{
    public Label? summaryLabel, prizeLabel, statusLabel;
    public RectTransform? rows;
    public Button? playAgainButton, exitButton, closeButton;
    /// <summary>
    /// Must be set before the component starts, since the first Refresh reads it to choose the
    /// buttons.
    /// </summary>
    public bool overlay;

    private ServicePlatform Platform => ServicePlatform.Of(Host);
    /// <summary>
    /// Whether the last match drawn was confirmed; it lets WatchConfirmation refresh once instead
    /// of at every poll.
    /// </summary>
    private bool _shownConfirmed;
    /// <summary>
    /// Number of the latest standings request. After two refreshes it is 2, so a late answer to
    /// request 1 is dropped.
    /// </summary>
    private int _loads;

    protected override void OnStarted()
    {
        Refresh();
        StartRoutine(WatchConfirmation());
    }

    /// <summary>Shows what is known now and fetches the standings when the score is confirmed.</summary>
    public void Refresh()
    {
        var match = Platform.Match;
        if (match is null)
        {
            SetSummary("No match has been played yet.");
            SetStatus("");
            ShowButtons(true);
            return;
        }
        _shownConfirmed = match.Confirmed;
        // Over a match, Play again and Exit stay hidden until the score is confirmed, as both end
        // the match and load another scene while the game may still be submitting.
        ShowButtons(match.Confirmed || !overlay);
        // The local rows show at once and stay if the request fails; the back end's rows replace
        // them when they arrive.
        var local = match.LocalStandings();
        Render(local);
        if (!match.Confirmed)
        {
            SetStatus(match.ReportedScore is { } s ? $"Submitting your score ({Label.FormatNumber(s)})…" : "Waiting for your score…");
            return;
        }
        SetStatus("Loading standings…");
        int load = ++_loads;
        Platform.LoadStandingsAsync().ContinueWith(t => Host.MainThread.Post(() =>
        {
            if (IsDestroyed || load != _loads) return;
            if (t.IsCompletedSuccessfully)
            {
                Render(t.Result);
                SetStatus("Score confirmed");
            }
            else SetStatus("Standings unavailable: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
        }), TaskScheduler.Default);
    }

    private IEnumerator WatchConfirmation()
    {
        while (true)
        {
            // Confirmation comes through the game's own submission, which does not notify this
            // screen, so the match is polled every half second.
            yield return Wait.RealSeconds(0.5f);
            if (Platform.Match is { Confirmed: true } && !_shownConfirmed) Refresh();
        }
    }

    private void Render(IReadOnlyList<MatchStanding> standings)
    {
        if (rows is not null)
        {
            // Old rows go first, so that a second render does not add to them. Counting down keeps
            // the indexes valid if a destroyed child leaves the list.
            var children = rows.GameObject.Children;
            for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
            foreach (var s in standings) PlatformWidgets.StandingRow(rows.GameObject, s);
            UILayout.RebuildNow(rows);
        }
        var match = Platform.Match!;
        // Null while no score has been reported, since LocalStandings then leaves the player out,
        // or when no row carries the player's id.
        var me = standings.FirstOrDefault(s => s.IsPlayer);
        string mode = match.Mode == MatchMode.Cash ? "Cash tournament" : "Practice match";
        // Ranks count from 0, so rank 2 among four rows reads "3rd of 4".
        SetSummary(me is null
            ? $"{mode} · {match.EntrantCount} players"
            : me.Pending
                ? $"{mode} · your score {Label.FormatNumber(me.Score)} (not confirmed yet)"
                : $"{mode} · you placed {PlatformWidgets.Ordinal(me.Rank + 1)} of {standings.Count} with {Label.FormatNumber(me.Score)}");
        // Prize is set only when a cash match is won. A confirmed cash match without one says so;
        // practice or a pending score leaves the label empty.
        if (prizeLabel is not null)
            prizeLabel.Text = match.Prize > 0 ? $"You won {match.Prize} tickets!"
                : match.Mode == MatchMode.Cash && match.Confirmed ? "No prize this time" : "";
    }

    public void PlayAgain() => Platform.PlayAgain();
    public void ExitPlatform() => Platform.Exit();

    /// <summary>Closes the overlay; the game beneath goes on.</summary>
    public void Close()
    {
        // Takes down the whole screen from its root canvas; with no canvas above, only this object
        // goes.
        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        (canvas?.GameObject ?? GameObject).Destroy();
    }

    private void ShowButtons(bool on)
    {
        playAgainButton?.GameObject.SetActive(on);
        exitButton?.GameObject.SetActive(on);
        // Close depends on overlay alone, so it is there even while the score is pending.
        closeButton?.GameObject.SetActive(overlay);
    }

    private void SetSummary(string text) { if (summaryLabel is not null) summaryLabel.Text = text; }
    private void SetStatus(string text) { if (statusLabel is not null) statusLabel.Text = text; }
}
