using System.Globalization;
using System.Text;
using System.Text.Json;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Tournament;

/// <summary>One entrant's place in a match's standings (rank 0 first).</summary>
public sealed record MatchStanding(int Rank, string Name, long Score, bool IsPlayer, bool Pending = false);

/// <summary>A match the platform created: its seed, its simulated entrants and how the player's score stands.</summary>
public sealed class PlatformMatch
{
    internal PlatformMatch(string id, MatchMode mode, long seed, PlatformPlayer player, IReadOnlyList<SimulatedEntrant> opponents)
    {
        Id = id;
        Mode = mode;
        Seed = seed;
        Player = player;
        Opponents = opponents;
    }

    public string Id { get; }
    public MatchMode Mode { get; }
    public long Seed { get; }
    public PlatformPlayer Player { get; }
    public IReadOnlyList<SimulatedEntrant> Opponents { get; }
    public int EntrantCount => Opponents.Count + 1;
    /// <summary>The score last handed to Submit score or Show results.</summary>
    public long? ReportedScore { get; internal set; }
    /// <summary>The back end has the player's score.</summary>
    public bool Confirmed { get; internal set; }
    /// <summary>The player's place once confirmed (0 first).</summary>
    public int? Rank { get; internal set; }
    /// <summary>Tickets won (cash matches won).</summary>
    public int Prize { get; internal set; }
    public bool Played { get; internal set; }
    /// <summary>Why the services refused the score (its log did not re-play to it); such a score is not sent again.</summary>
    public string? Rejection { get; internal set; }
    /// <summary>"verified" or "unverified", as the services stood the confirmed score.</summary>
    public string? Verification { get; internal set; }
    /// <summary>What lets the leaderboard take the verified score (see <see cref="Platform.VerifiedMatchScore"/>).</summary>
    internal string? LeaderboardReceipt { get; set; }

    /// <summary>The standings as far as the platform knows them here (the player's score pending until confirmed).</summary>
    public IReadOnlyList<MatchStanding> LocalStandings()
    {
        var rows = new List<(string name, long score, bool me)>();
        foreach (var o in Opponents) rows.Add((o.Name, o.Score, false));
        if (ReportedScore is { } s) rows.Add((Player.DisplayName, s, true));
        // Simulated entrants stand before an equal real score: they were there first.
        var ordered = rows.OrderByDescending(r => r.score).ThenBy(r => r.me).ToList();
        var list = new List<MatchStanding>(ordered.Count + 1);
        for (int i = 0; i < ordered.Count; i++) list.Add(new MatchStanding(i, ordered[i].name, ordered[i].score, ordered[i].me, ordered[i].me && !Confirmed));
        return list;
    }
}

/// <summary>
/// The tournament platform as a client of the services' tournament back end: a player with a
/// display name, a balance of tickets, practice and cash matches with simulated entrants, score
/// submission, standings, progression data and a replay of each match. Its own screens are
/// scenes 10 (lobby), 11 (matchmaking) and 12 (results). Every callback runs later, on the main
/// thread. Main thread only.
/// </summary>
public sealed class ServicePlatform : ITournamentPlatform, IPlatformMatchMode
{
    public const int LobbyScene = 10, MatchmakingScene = 11, ResultsScene = 12;
    public const int CashEntryFee = 10, CashPrize = 30, FreeTopUp = 50;
    public const string TokenFileName = "platform-session.token";
    public const int MaxNameLength = 24;

    private readonly GameHost _host;
    private readonly ServiceSession _session;
    private Random? _matchRandom;

    public ServicePlatform(GameHost host)
    {
        _host = host;
        _session = new ServiceSession(host, TokenFileName, "tournament service") { Unreachable = () => Unreachable };
        State = PlatformState.Load(host.DataFolder, host.Log);
    }

    /// <summary>The host's platform, made and registered (in place of any other) on first use.</summary>
    public static ServicePlatform Of(GameHost host)
    {
        if (host.Services.Get<ITournamentPlatform>() is ServicePlatform existing) return existing;
        var platform = new ServicePlatform(host);
        host.Services.Set<ITournamentPlatform>(platform);
        return platform;
    }

    public PlatformState State { get; }
    /// <summary>The log of the match just played (written by the match's recorder), sent with its score.</summary>
    public string? MatchLogText { get; set; }

    /// <summary>The match being played or last played (null before the first).</summary>
    public PlatformMatch? Match { get; private set; }

    /// <summary>Between the platform loading the match scene and control coming back to it.</summary>
    public bool InMatch { get; private set; }

    public MatchMode? PlayingMode => InMatch ? Match?.Mode : null;

    /// <summary>The mode the matchmaking screen should start next.</summary>
    public MatchMode NextMode { get; set; } = MatchMode.Practice;

    /// <summary>The next N submissions fail (tests and demos of the game's retry).</summary>
    public int FailNextSubmissions { get; set; }

    /// <summary>Every call to the back end fails as if it could not be reached.</summary>
    public bool Unreachable { get; set; }

    public bool NeedsName => string.IsNullOrEmpty(State.DisplayName);
    public bool IsOnline => _session.IsSignedIn && !Unreachable;
    public string? PlayerId => _session.PlayerId;
    public string? TokenFilePath => _session.TokenFilePath;

    public PlatformPlayer? CurrentPlayer =>
        InMatch && Match is not null ? Match.Player
        : NeedsName ? null
        : new PlatformPlayer(_session.PlayerId ?? "", State.DisplayName, _session.AvatarUrl);

    // ---- the platform's own flow ----

    public void Launch() => LoadScene(LobbyScene);

    /// <summary>Back to the platform's screens: the results of the match that just ended, else the lobby.</summary>
    public void ReturnToPlatform()
    {
        bool fromMatch = InMatch && Match is { ReportedScore: not null };
        EndMatch();
        LoadScene(fromMatch ? ResultsScene : LobbyScene);
    }

    /// <summary>A new match of the same mode as the last one.</summary>
    public void PlayAgain()
    {
        NextMode = Match?.Mode ?? NextMode;
        EndMatch();
        LoadScene(MatchmakingScene);
    }

    /// <summary>Loads the start menu (the platform exits).</summary>
    public void Exit()
    {
        EndMatch();
        LoadScene(SceneManager.StartMenu);
    }

    public void LoadScene(int buildIndex)
    {
        if (_host.Scenes.IsRegistered(buildIndex)) _host.Scenes.Load(buildIndex);
        else _host.Log.Warning($"The platform cannot open scene {buildIndex}: it is not registered");
    }

    /// <summary>A display name is 1 to 24 characters without control characters (trimmed); null when fine, else why not.</summary>
    public static string? CheckName(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        if (trimmed.Length == 0) return "Please enter a name.";
        if (trimmed.EnumerateRunes().Count() > MaxNameLength) return $"At most {MaxNameLength} characters, please.";
        foreach (var rune in trimmed.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "That name has characters that cannot be shown.";
        if (!DisplayNames.HasVisibleCharacter(trimmed)) return "That name has no visible characters.";
        return null;
    }

    /// <summary>Signs in and keeps the player's name on the back end in step with the platform's own.</summary>
    public async Task ConnectAsync()
    {
        await _session.SignInAsync().ConfigureAwait(false);
        // Asking who we are proves the back end answers now, not only when we signed in.
        var me = await _session.CallAsync(HttpMethod.Get, "players/me").ConfigureAwait(false);
        _session.SetPlayerName(ServiceSession.Str(me, "name"));
        if (!NeedsName && _session.PlayerName != State.DisplayName) await SendNameAsync(State.DisplayName).ConfigureAwait(false);
    }

    /// <summary>Chooses (or changes) the display name; it is kept once the back end has it.</summary>
    public async Task ChooseNameAsync(string name)
    {
        if (CheckName(name) is { } problem) throw new ArgumentException(problem, nameof(name));
        await _session.SignInAsync().ConfigureAwait(false);
        var kept = await SendNameAsync(name.Trim()).ConfigureAwait(false);
        State.SetDisplayName(kept);
        _host.Log.Info($"Platform display name set to '{kept}'");
    }

    private async Task<string> SendNameAsync(string name)
    {
        var answer = await _session.CallAsync(HttpMethod.Put, "players/me/name", new Dictionary<string, string> { ["name"] = name }).ConfigureAwait(false);
        var kept = ServiceSession.Str(answer, "name");
        _session.SetPlayerName(kept);
        return kept;
    }

    /// <summary>Adds free tickets when the balance cannot pay a cash entry.</summary>
    public bool TopUp()
    {
        if (State.Tickets >= CashEntryFee) return false;
        State.Add(FreeTopUp);
        return true;
    }

    public bool CanEnter(MatchMode mode) => mode == MatchMode.Practice || State.Tickets >= CashEntryFee;

    /// <summary>
    /// Creates a match on the back end: a seed, its simulated entrants (one for practice, three for
    /// cash) and, for cash, the entry fee taken once the match exists.
    /// </summary>
    public async Task<PlatformMatch> CreateMatchAsync(MatchMode mode)
    {
        if (NeedsName) throw new InvalidOperationException("Choose a display name first.");
        if (!CanEnter(mode)) throw new InvalidOperationException($"A cash match costs {CashEntryFee} tickets; you have {State.Tickets}.");
        await ConnectAsync().ConfigureAwait(false);
        // The services choose a cash match's seed and draw every match's entrants; a practice
        // match takes the game's own seed so --seed replays it.
        var body = new Dictionary<string, object> { ["mode"] = mode == MatchMode.Practice ? "practice" : "cash" };
        if (mode == MatchMode.Practice) body["seed"] = _host.Random.Range(0, int.MaxValue);
        var answer = await _session.CallAsync(HttpMethod.Post, "matches", body).ConfigureAwait(false);
        var id = ServiceSession.Str(answer, "matchId");
        var opponents = EntrantsOf(answer);
        if (mode == MatchMode.Cash && !State.Spend(CashEntryFee))
            throw new InvalidOperationException("Not enough tickets for the entry fee.");
        var player = new PlatformPlayer(_session.PlayerId ?? "", State.DisplayName, _session.AvatarUrl);
        Match = new PlatformMatch(id, mode, ServiceSession.Long(answer, "seed"), player, opponents);
        _host.Log.Info($"Platform match {id} created ({mode}, seed {Match.Seed}, {Match.EntrantCount} entrants)");
        return Match;
    }

    /// <summary>The simulated entrants of a match as the services drew them, in their order.</summary>
    private static List<SimulatedEntrant> EntrantsOf(JsonElement match)
    {
        if (!match.TryGetProperty("standings", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ServiceException(200, "the answer lacks \"standings\"");
        var entrants = new List<SimulatedEntrant>();
        foreach (var s in list.EnumerateArray())
        {
            if (s.TryGetProperty("simulated", out var simulated) && simulated.ValueKind == JsonValueKind.True)
                entrants.Add(new SimulatedEntrant(ServiceSession.Str(s, "name"), ServiceSession.Long(s, "score")));
        }
        return entrants;
    }

    /// <summary>Hands back the entry fee of a match that was created but never begun.</summary>
    public void CancelMatch()
    {
        if (Match is not { Played: false } match || InMatch) return;
        if (match.Mode == MatchMode.Cash && State.MarkSettled(match.Id)) State.Add(CashEntryFee);
        Match = null;
    }

    /// <summary>Starts the created match: its random source, its replay, and the match scene.</summary>
    public void BeginMatch()
    {
        if (Match is not { } match) throw new InvalidOperationException("No match has been created");
        _matchRandom = new Random(unchecked((int)match.Seed));
        InMatch = true;
        match.Played = true;
        MatchLogText = null;
        LoadScene(SceneManager.Match);
    }

    private void EndMatch()
    {
        InMatch = false;
        _matchRandom = null;
    }

    /// <summary>The platform's per-frame work (none: the match's recorder keeps its log).</summary>
    public void Tick()
    {
    }

    // ---- operations the game calls ----

    public void SubmitScore(string score, Action onSuccess, Action<string> onFailure)
    {
        Report(SubmitScoreAsync(score), reason =>
        {
            if (reason is null) onSuccess();
            else onFailure(reason);
        }, onFailure);
    }

    /// <summary>Null on success, else the reason. Completes on the main thread, at the start of a later frame.</summary>
    private async Task<string?> SubmitScoreAsync(string text)
    {
        // Even an answer known at once is given on a later frame, as the back end's would be.
        await MainThreadTasks.Deliver(_host, Task.FromResult(0)).ConfigureAwait(false);
        if (Match is not { } match) return "No platform match is in progress";
        if (match.Rejection is { } rejected) return rejected;
        if (FailNextSubmissions > 0)
        {
            FailNextSubmissions--;
            return "The tournament service refused the score (simulated failure)";
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value)
            || value < 0 || value != Math.Floor(value) || value > 10_000_000)
            return $"Not a valid score: '{text}'";
        long score = (long)value;
        match.ReportedScore = score;
        try
        {
            var answer = await _session.CallAsync(HttpMethod.Post, $"matches/{match.Id}/scores", ScoreBody(score, MatchLogText)).ConfigureAwait(false);
            match.Confirmed = true;
            match.Rank = (int)ServiceSession.Long(answer, "rank");
            if (answer.TryGetProperty("verification", out var verification) && verification.ValueKind == JsonValueKind.String)
                match.Verification = verification.GetString();
            if (answer.TryGetProperty("leaderboardReceipt", out var receipt) && receipt.ValueKind == JsonValueKind.String)
                match.LeaderboardReceipt = receipt.GetString();
            Settle(match);
            _host.Log.Info($"Platform match {match.Id}: score {score} confirmed, place {match.Rank + 1} of {match.EntrantCount}");
            return null;
        }
        catch (ServiceException e)
        {
            if (e.Status == 422) match.Rejection = e.Message;
            return e.Message;
        }
    }

    /// <summary>The score, and the match's log when there is one, for the services to replay.</summary>
    private static Dictionary<string, object> ScoreBody(long score, string? log)
    {
        var body = new Dictionary<string, object> { ["score"] = score };
        if (log is not null) body["log"] = log;
        return body;
    }

    private void Settle(PlatformMatch match)
    {
        if (match.Mode != MatchMode.Cash || match.Rank != 0 || !State.MarkSettled(match.Id)) return;
        match.Prize = CashPrize;
        State.Add(CashPrize);
        _host.Log.Info($"Platform match {match.Id} won: {CashPrize} tickets");
    }

    /// <summary>The standings from the back end (falls back to what is known here when it cannot be asked).</summary>
    public async Task<IReadOnlyList<MatchStanding>> LoadStandingsAsync()
    {
        if (Match is not { } match) return Array.Empty<MatchStanding>();
        if (!match.Confirmed) return match.LocalStandings();
        var answer = await _session.CallAsync(HttpMethod.Get, $"matches/{match.Id}").ConfigureAwait(false);
        if (!answer.TryGetProperty("standings", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ServiceException(200, "the answer lacks \"standings\"");
        var rows = new List<MatchStanding>();
        foreach (var s in list.EnumerateArray())
        {
            bool me = s.TryGetProperty("playerId", out var pid) && pid.ValueKind == JsonValueKind.String && pid.GetString() == _session.PlayerId;
            rows.Add(new MatchStanding((int)ServiceSession.Long(s, "rank"), me ? match.Player.DisplayName : ServiceSession.Str(s, "name"),
                ServiceSession.Long(s, "score"), me));
        }
        return rows;
    }

    public VerifiedMatchScore? VerifiedScore =>
        Match is { Confirmed: true, Verification: "verified", ReportedScore: { } score } match ? new VerifiedMatchScore(match.Id, score, match.LeaderboardReceipt) : null;

    public void ShowResults(int score)
    {
        if (Match is { } match) match.ReportedScore = score;
        _host.Log.Info($"Platform results shown with score {score}");
        // Over the match, which stays loaded: the game goes on retrying its submission beneath.
        if (_host.Services.Get<PlatformResultsOverlay>() is { } overlay) overlay.Show(_host, this);
        else _host.Log.Warning("Platform results have no screen to show them");
    }

    public void EndReplay()
    {
        _host.Log.Info("Replay saved");
    }

    public int RandomRange(int min, int max) =>
        PlatformRandom.Range(min, max, InMatch && _matchRandom is not null ? _matchRandom.NextDouble() : _host.Random.NextDouble());

    public void GetProgressionData(string dataNamespace, IReadOnlyList<string> keys,
        Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
    {
        Report(GetProgressionDataAsync(keys), onSuccess, onFailure);
    }

    /// <summary>
    /// Runs one of the callbacks on the main thread, at the start of the frame after the work ends;
    /// one that throws is logged, never lost.
    /// </summary>
    private void Report<T>(Task<T> work, Action<T> onSuccess, Action<string> onFailure)
    {
        work.ContinueWith(t => _host.MainThread.Post(() =>
        {
            try
            {
                if (t.IsCompletedSuccessfully) onSuccess(t.Result);
                else onFailure(t.Exception?.InnerException?.Message ?? "the request was cancelled");
            }
            catch (Exception e)
            {
                _host.Log.Error($"A platform callback failed: {e}");
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The values by key, as text. Completes on the main thread.</summary>
    public async Task<IReadOnlyDictionary<string, string>> GetProgressionDataAsync(IReadOnlyList<string> keys)
    {
        var query = string.Join(",", keys.Select(Uri.EscapeDataString));
        var answer = await _session.CallAsync(HttpMethod.Get, "players/me/progression" + (keys.Count > 0 ? "?keys=" + query : "")).ConfigureAwait(false);
        if (!answer.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new ServiceException(200, "the answer lacks \"values\"");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in values.EnumerateObject()) map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return map;
    }

    public void SetMusicVolume(float volume) => State.SetVolumes(music: volume);
    public void SetSoundEffectsVolume(float volume) => State.SetVolumes(effects: volume);
}
