using System.Collections;
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Transform = Pocketfall.Engine.Core.Transform;

namespace Pocketfall.Game.Services;

/// <summary>
/// The leaderboard screen of the main menu: the top entries of the online leaderboard, the
/// player's own row (highlighted, in the list or below it) and a countdown to the season's end.
/// The list is fetched anew every time the component is enabled, which, on the screen's own
/// object, is every opening. Every await resumes on the main thread.
/// </summary>
public sealed class LeaderboardTop : Component
{
    /// <summary>The season's end when the scene sets none.</summary>
    public static readonly DateTime DefaultSeasonEnd = new(2026, 3, 28, 0, 0, 0, DateTimeKind.Utc);

    public Transform? content;
    public LeaderboardRow? rowTemplate;
    public string leaderboardId = LeaderboardSubmitter.LeaderboardId;
    public Transform? myRowContainer;
    public LeaderboardRow? myRowTemplate;
    public int topLimit = 30;
    public ScrollView? scrollRect;
    public float scrollDuration = 0.35f;
    public string? _myPlayerId;
    public LeaderboardRow? _myTopRowInstance;
    public FadingGroup? Screen;
    public Button? closebutton;
    public FadingGroup? MainmenuCanvas;
    public Transform[] childObjects2 = Array.Empty<Transform>();
    public float animationDuration = 0.5f;
    public float delayBetweenItems = 0.08f;
    public InputReceiver? raycatt;
    public Label? countdownText;
    /// <summary>When the season ends (UTC).</summary>
    public DateTime seasonEnd = DefaultSeasonEnd;
    /// <summary>Shown over the list while it loads, when it could not be loaded and when it is empty.</summary>
    public Label? statusText;
    /// <summary>Loads the list again; shown only when it could not be loaded.</summary>
    public Button? retryButton;
    /// <summary>Real seconds a load may take before the screen says the leaderboard is unavailable.</summary>
    public float loadTimeout = 8f;

    public const string LoadingText = "Loading…";
    public const string UnavailableText = "Leaderboard unavailable";
    public const string EmptyText = "No scores yet";

    public enum ListState { Loading, Loaded, Unavailable }

    /// <summary>Where the latest load stands.</summary>
    public ListState State { get; private set; } = ListState.Loading;

    private LeaderboardRow? _myRowInstance;
    private int _loads;
    private bool _fetchFailed;

    private OnlineServices Nimbo => OnlineServices.Of(Host);

    protected override void OnCreated()
    {
        if (Screen is not null) Screen.Alpha = 0f;
        foreach (var element in childObjects2)
            if (element is not null && element != Screen?.Transform) element.LocalScale = Vector2.Zero;

        var text = CountdownText(seasonEnd, Host.Clock.UtcNow);
        if (text != ZeroCountdown) Log.Info("[LeaderboardTop] " + text);
        if (countdownText is not null) countdownText.Text = text;
    }

    protected override void OnEnabled() => Reload();

    /// <summary>
    /// Loads the list: a loading state at once, then the rows, or "Leaderboard unavailable" with a
    /// retry when the load fails or takes longer than <see cref="loadTimeout"/>. An earlier load still
    /// running is not cancelled; each one renders what it fetched, and only the latest sets the state.
    /// </summary>
    public void Reload()
    {
        int load = ++_loads;
        SetState(ListState.Loading);
        MainThreadTasks.LogFailure(Host, RunLoadAsync(load), nameof(LeaderboardTop));
        if (IsActiveAndEnabled) StartRoutine(GiveUpAfter(load));
    }

    private async Task RunLoadAsync(int load)
    {
        try
        {
            await LoadAsync();
        }
        catch (Exception)
        {
            if (load == _loads && !IsDestroyed) SetState(ListState.Unavailable);
            throw;
        }
        if (load == _loads && !IsDestroyed) SetState(_fetchFailed ? ListState.Unavailable : ListState.Loaded);
    }

    private IEnumerator GiveUpAfter(int load)
    {
        yield return Wait.RealSeconds(loadTimeout);
        if (load == _loads && State == ListState.Loading) SetState(ListState.Unavailable);
    }

    private void SetState(ListState state)
    {
        State = state;
        bool empty = content is null || content.GameObject.Children.All(c => c.IsDestroyed);
        if (statusText is not null)
        {
            statusText.Text = state switch
            {
                ListState.Loading => LoadingText,
                ListState.Unavailable => UnavailableText,
                _ => empty ? EmptyText : "",
            };
            statusText.GameObject.SetActive(statusText.Text.Length > 0);
        }
        retryButton?.GameObject.SetActive(state == ListState.Unavailable);
    }

    private async Task LoadAsync()
    {
        await EnsureNimbo(OnlineServices.DefaultEnvironment);
        if (IsDestroyed) return;
        _myPlayerId = Nimbo.PlayerId;
        await LoadTop30();
    }

    // ---- countdown ----

    public const string ZeroCountdown = "Time Remaining : 00d 00h";

    /// <summary>The season countdown: whole days and the hours part, "00d 00h" once the season is over.</summary>
    public static string CountdownText(DateTime seasonEndUtc, DateTime nowUtc)
    {
        var remaining = seasonEndUtc.ToUniversalTime() - nowUtc.ToUniversalTime();
        if (remaining <= TimeSpan.Zero) return ZeroCountdown;
        return string.Format(CultureInfo.InvariantCulture, "Time Remaining : {0}d {1:00}h", (long)Math.Floor(remaining.TotalDays), remaining.Hours);
    }

    // ---- loading ----

    /// <summary>Initialises and signs in when needed, then logs who is signed in.</summary>
    public async Task EnsureNimbo(string envName)
    {
        var nimbo = Nimbo;
        if (!nimbo.IsInitialized) await nimbo.InitializeAsync(envName);
        if (!nimbo.IsSignedIn) await nimbo.SignInAnonymouslyAsync();
        Log.Info("[Nimbo] ProjectId=" + nimbo.ProjectId + ", Env=" + nimbo.EnvironmentName + ", PlayerId=" + nimbo.PlayerId);
    }

    public async Task LoadTop30()
    {
        DestroyChildren(content);
        _myTopRowInstance = null;
        _fetchFailed = false;
        try
        {
            var nimbo = Nimbo;
            var entries = await nimbo.GetScoresAsync(leaderboardId, topLimit);
            if (IsDestroyed) return;
            bool mine = RenderTop(entries);
            if (!mine && myRowContainer is not null)
            {
                OnlineLeaderboardEntry? me = null;
                try { me = await nimbo.GetPlayerScoreAsync(leaderboardId); }
                catch (Exception) { /* no score yet, or the fetch failed: no own row */ }
                if (me is not null && !IsDestroyed) RenderMyRow(me);
            }
            Log.Info("[LeaderboardTop] Rendering finished!");
        }
        catch (Exception e)
        {
            _fetchFailed = true;
            Log.Error("Failed to load leaderboard: " + e);
        }
    }

    /// <summary>One row per entry under <see cref="content"/>; true when the player's own entry is among them.</summary>
    public bool RenderTop(IReadOnlyList<OnlineLeaderboardEntry> entries)
    {
        // A load that finished earlier may have filled the list meanwhile: the latest one wins.
        DestroyChildren(content);
        _myTopRowInstance = null;
        if (content is null || rowTemplate is null) return false;
        bool found = false;
        foreach (var entry in entries)
        {
            var row = MakeRow(rowTemplate, content);
            Bind(row, entry);
            bool isMe = _myPlayerId is not null && entry.PlayerId == _myPlayerId;
            row.SetHighlighted(isMe);
            if (isMe)
            {
                _myTopRowInstance = row;
                found = true;
            }
        }
        if (content is RectTransform rt) UILayout.RebuildNow(rt);
        return found;
    }

    /// <summary>The player's own row under <see cref="myRowContainer"/>, highlighted (replacing an earlier one).</summary>
    public void RenderMyRow(OnlineLeaderboardEntry me)
    {
        var template = myRowTemplate ?? rowTemplate;
        if (myRowContainer is null || template is null) return;
        if (_myRowInstance is not null && !_myRowInstance.IsDestroyed) _myRowInstance.GameObject.Destroy();
        _myRowInstance = MakeRow(template, myRowContainer);
        Bind(_myRowInstance, me);
        _myRowInstance.SetHighlighted(true);
    }

    private static LeaderboardRow MakeRow(LeaderboardRow template, Transform parent)
    {
        var row = Instantiate(template, parent.GameObject);
        row.GameObject.SetActive(true);
        return row;
    }

    private static void Bind(LeaderboardRow row, OnlineLeaderboardEntry entry) =>
        row.Bind(entry.Rank + 1, DisplayName(entry), (long)Math.Truncate(entry.Score));

    private static void DestroyChildren(Transform? parent)
    {
        if (parent is null) return;
        var children = parent.GameObject.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
    }

    // ---- names ----

    /// <summary>What a row shows for an entry: its name made pretty, or the abbreviated id when it has none.</summary>
    public static string DisplayName(OnlineLeaderboardEntry entry) =>
        string.IsNullOrEmpty(entry.PlayerName) ? Abbrev(entry.PlayerId) : PrettyName(entry.PlayerName);

    /// <summary>The name cut before its last '#', unless that '#' is its first character.</summary>
    public static string PrettyName(string name)
    {
        int hash = name.LastIndexOf('#');
        return hash > 0 ? name[..hash] : name;
    }

    /// <summary>"Player" for no id, else the id's first six characters.</summary>
    public static string Abbrev(string? id) =>
        string.IsNullOrEmpty(id) ? "Player" : id.Length <= 6 ? id : id[..6];

    // ---- opening and closing ----

    public void ShowInfo()
    {
        Popup.ShowOver(Screen, MainmenuCanvas);
        if (closebutton is not null) closebutton.Interactable = false;
        ScaleChildrenToOneSecond();
        if (!IsActiveAndEnabled) return;
        StartRoutine(AfterRealSeconds(1f, enableclosebutton));
        StartRoutine(AfterRealSeconds(1f, ScrollToMyRow));
    }

    public void HideInfo()
    {
        if (raycatt is not null) raycatt.Enabled = false;
        if (closebutton is not null) closebutton.Interactable = false;
        ScaleChildrenToZeroSecond();
        Popup.HideOver(Screen, MainmenuCanvas, FinishHiding);
    }

    private void FinishHiding()
    {
        Screen?.GameObject.SetActive(false);
        if (raycatt is not null) raycatt.Enabled = true;
    }

    public void enableclosebutton()
    {
        if (closebutton is not null) closebutton.Interactable = true;
    }

    /// <summary>Pops the screen's elements in one after another.</summary>
    public void ScaleChildrenToOneSecond()
    {
        for (int i = 0; i < childObjects2.Length; i++)
        {
            var element = childObjects2[i];
            if (element is null || element == Transform || element == Screen?.Transform) continue;
            Host.Tweens.Kill(element);
            element.DoScale(1f, animationDuration).SetDelay(i * delayBetweenItems).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Pops the screen's elements out, last one first, twice as fast.</summary>
    public void ScaleChildrenToZeroSecond()
    {
        int k = 0;
        for (int i = childObjects2.Length - 1; i >= 0; i--)
        {
            var element = childObjects2[i];
            if (element is null || element == Screen?.Transform) continue;
            Host.Tweens.Kill(element);
            element.DoScale(0f, animationDuration * 0.5f).SetDelay(k * delayBetweenItems * 0.5f).SetEase(Ease.Linear);
            k++;
        }
    }

    private static IEnumerator AfterRealSeconds(float seconds, Action then)
    {
        yield return Wait.RealSeconds(seconds);
        then();
    }

    // ---- scrolling to the player's row ----

    public void ScrollToMyRow()
    {
        if (_myTopRowInstance is null || _myTopRowInstance.IsDestroyed || scrollRect is null)
        {
            Log.Info("My row is not available in the top leaderboard.");
            return;
        }
        if (IsActiveAndEnabled) StartRoutine(ScrollToRowAfterLayout(_myTopRowInstance));
    }

    public IEnumerator ScrollToRowAfterLayout(LeaderboardRow targetRow)
    {
        yield return null;
        UILayout.RebuildAll(Host);
        var sr = scrollRect;
        if (targetRow is null || targetRow.IsDestroyed || sr is null || sr.IsDestroyed) yield break;
        var viewport = sr.Viewport ?? sr.RectTransform;
        if (viewport is null || sr.Content is not { } contentRT || targetRow.RectTransform is not { } row) yield break;
        float target = ComputeVerticalNormalizedPosition(sr, contentRT, row);
        yield return ScrollToNormalizedY(sr, target, scrollDuration);
    }

    /// <summary>The vertical position (1 top, 0 bottom) that brings the row into the middle of the viewport.</summary>
    public static float ComputeVerticalNormalizedPosition(ScrollView sr, RectTransform contentRT, RectTransform targetRow)
    {
        var viewport = sr.Viewport ?? sr.RectTransform;
        float c = contentRT.Size.Y, v = viewport?.Size.Y ?? 0f;
        if (v >= c) return 1f;
        float d = c - v;
        float y = targetRow.LocalPosition.Y, h = targetRow.Size.Y;
        float offset = -y - h * 0.5f - v * 0.5f;
        return Math.Clamp(1f - Math.Clamp(offset, 0f, d) / d, 0f, 1f);
    }

    /// <summary>Scrolls on real time with a smoothstep curve; 0.01 s or less jumps at once.</summary>
    public IEnumerator ScrollToNormalizedY(ScrollView sr, float target, float duration)
    {
        sr.StopMovement();
        float start = sr.VerticalNormalizedPosition;
        if (duration <= 0.01f)
        {
            sr.VerticalNormalizedPosition = target;
            yield break;
        }
        float t = 0f;
        while (true)
        {
            yield return null;
            if (sr.IsDestroyed) yield break;
            t += Time.UnscaledDeltaTime;
            if (t >= duration)
            {
                sr.VerticalNormalizedPosition = target;
                yield break;
            }
            float a = Math.Clamp(t / duration, 0f, 1f);
            sr.VerticalNormalizedPosition = start + (3f * a * a - 2f * a * a * a) * (target - start);
        }
    }
}
