/*
 * Exercises the tournament platform end to end against live services: names, matches, submissions,
 * standings, tickets and the lobby screens. A headless runner supplies the frames, and the helpers
 * below register the scenes, name a player and click on controls. A match goes through a fixed
 * order: choose a name, create the match, begin it, step a frame so that its scene loads, submit a
 * score. Answers reach the game through callbacks in later frames, so tests pump until a result
 * appears. Runners given the same data folder act as successive starts on one device.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Game.Tests.Platform;

public sealed class ServicePlatformTests
{
    /// <summary>
    /// The full set of keys the game asks for; the match test requires exactly these back.
    /// </summary>
    private static readonly string[] ProgressionKeys =
    [
        "games_played", "cash_games_played", "games_won", "cash_games_won",
        "best_score_lifetime", "average_score", "player_level", "vantor_level", "install_date",
    ];

    /// <summary>
    /// The whole part is taken before min is added. With 0 to 4, 0.2499 gives 0.9996 and so 0,
    /// while 0.9999 gives 3.9996 and so 3, which keeps max out of reach. With -5 to 5, 0.05 gives
    /// 0.5, whose whole part is 0, so the result is -5; cutting -4.5 after the addition would give
    /// -4.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0.0, 0)]
    [InlineData(0, 4, 0.2499, 0)]
    [InlineData(0, 4, 0.25, 1)]
    [InlineData(0, 4, 0.9999, 3)]
    [InlineData(10, 20, 0.55, 15)]
    [InlineData(-5, 5, 0.0, -5)]
    [InlineData(-5, 5, 0.05, -5)]
    public void The_random_range_is_min_plus_the_whole_part_of_v_times_the_width(int min, int max, double v, int expected) =>
        Assert.Equal(expected, PlatformRandom.Range(min, max, v));

    /// <summary>A host with the platform's scenes and stand-ins for the game's own (start menu, match).</summary>
    private static HeadlessRunner Runner(Uri services, string? data = null, int seed = 1)
    {
        // Without a data folder nothing carries over between runners; the seed fixes the engine's
        // generator and, through it, the seeds of matches.
        var runner = Net.Runner(services, data, seed);
        PlatformScenes.Register(runner.Host);
        runner.Host.Scenes.Register(SceneManager.StartMenu, "menu", s => PlatformManager.Ensure(s));
        runner.Host.Scenes.Register(SceneManager.Match, "match", s => s.CreateObject("board"));
        return runner;
    }

    /// <summary>
    /// Naming the player comes before any match is created, and the platform returned here is the
    /// one belonging to the runner's host.
    /// </summary>
    private static ServicePlatform Named(HeadlessRunner runner, string name)
    {
        var platform = ServicePlatform.Of(runner.Host);
        runner.Await(platform.ChooseNameAsync(name));
        return platform;
    }

    /// <summary>
    /// Clicks at the centre of the control's screen rectangle, so the control needs a layout and
    /// must not be covered there.
    /// </summary>
    private static void Click(HeadlessRunner runner, Component target) =>
        runner.Click(UIGeometry.ScreenRect(target.RectTransform!).Center);

    [Fact]
    public async Task A_match_draws_from_its_seed_and_outside_it_from_the_engines_generator()
    {
        await using var services = await LiveServices.StartAsync();

        // Outside a match: the engine's generator (seeded 5 here).
        var runner = Runner(services.BaseAddress, seed: 5);
        var platform = ServicePlatform.Of(runner.Host);
        // A second generator with the same seed predicts the first draw, provided nothing has
        // drawn from the engine's before.
        var engine = new Random(5);
        Assert.Equal(PlatformRandom.Range(0, 100, engine.NextDouble()), platform.RandomRange(0, 100));

        // Two players whose matches have the same seed get the same draws: System.Random(seed) through the formula.
        List<int> Draws(int hostSeed, out long seed)
        {
            var r = Runner(services.BaseAddress, seed: hostSeed);
            var p = Named(r, "Same");
            var match = r.Await(p.CreateMatchAsync(MatchMode.Practice));
            p.BeginMatch();
            // BeginMatch only asks for the match scene; the step lets the change happen, and draws
            // come from the match's seed after that.
            r.Step();
            Assert.True(p.InMatch);
            seed = match.Seed;
            // The range widens from 2 to 21 values, so a draw skipped or repeated would shift the
            // rest and show up.
            return Enumerable.Range(0, 20).Select(i => p.RandomRange(0, i + 2)).ToList();
        }
        var first = Draws(42, out long seedA);
        var second = Draws(42, out long seedB);
        Assert.Equal(seedA, seedB);
        Assert.Equal(first, second);
        // The reference starts at the seed's first value, so equality also shows that loading the
        // match used up none of its draws.
        var expected = new Random((int)seedA);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => PlatformRandom.Range(0, i + 2, expected.NextDouble())).ToList(), first);
        var other = Draws(43, out long seedC);
        // A different host seed must lead to a different match seed, or the equal draws above
        // would prove little.
        Assert.NotEqual(seedA, seedC);
        // Simulated entrants come from the seed too.
        Assert.Equal(SimulatedEntrants.For(seedA, 3), SimulatedEntrants.For(seedB, 3));
    }

    [Fact]
    public async Task A_failed_submission_then_a_good_one_with_results_replay_and_progression()
    {
        await using var services = await LiveServices.StartAsync();
        using var data = new TempFolder();
        var runner = Runner(services.BaseAddress, data.Path);
        // The manager exists before the match, so the later identity checks can show that it
        // survives each scene change.
        var manager = PlatformManager.Ensure(runner.Scene);
        runner.Step();
        var platform = Named(runner, "Ana");
        var match = runner.Await(platform.CreateMatchAsync(MatchMode.Practice));
        // Makes just the next submission fail; the one after it goes through.
        platform.FailNextSubmissions = 1;
        platform.BeginMatch();
        runner.Step();
        Assert.Equal("match", runner.Scene.Name);
        Assert.Same(manager, PlatformManager.Instance);
        Assert.Equal("Ana", platform.CurrentPlayer!.DisplayName);

        // Some input for the replay.
        runner.Drag(new System.Numerics.Vector2(500, 300), new System.Numerics.Vector2(520, 200), frames: 4);

        var outcomes = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        // Both outcomes go into one list in order of arrival. The thread checks sit inside the
        // callbacks because only there is the delivering thread visible.
        void Submit() => platform.SubmitScore("1090",
            () => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); outcomes.Add("ok"); },
            reason => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); outcomes.Add("fail: " + reason); });

        Submit();
        Assert.Empty(outcomes); // never inside the call
        // A bare timeout would say nothing about the cause, so it is turned into a failure that
        // carries the whole log.
        try { runner.Pump(() => outcomes.Count == 1); } catch (TimeoutException) { Assert.Fail(string.Join("\n", runner.LogEntries.Select(e => e.Message))); }
        Assert.StartsWith("fail: ", outcomes[0]);
        // A failed submission leaves the match open, which is what allows the same score to be
        // sent again.
        Assert.False(match.Confirmed);

        // The game shows the platform's results on a failure: over the match, which stays loaded.
        platform.ShowResults(1090);
        runner.Step();
        var overlay = runner.Scene.Find<PlatformResults>();
        Assert.NotNull(overlay);
        Assert.True(overlay!.overlay);
        Assert.Equal("match", runner.Scene.Name);
        // Playing again is offered only once the score is confirmed.
        Assert.False(overlay.playAgainButton!.GameObject.ActiveSelf);

        Submit();
        runner.Pump(() => outcomes.Count == 2);
        Assert.Equal("ok", outcomes[1]);
        Assert.True(match.Confirmed);
        // A practice match has one opponent, so the rank is 0 for first or 1 for second. The
        // opponent's score depends on the seed, and a score equal to 1090 would put the player
        // second.
        Assert.Equal(1090 > match.Opponents[0].Score ? 0 : 1, match.Rank);
        // The overlay notices and shows the confirmed standings.
        runner.Pump(() => overlay.statusLabel!.Text == "Score confirmed");
        Assert.True(overlay.playAgainButton.GameObject.ActiveSelf);

        platform.EndReplay();

        // Back on the platform: the results screen with the back end's standings.
        platform.ReturnToPlatform();
        runner.Step();
        Assert.Equal(PlatformScenes.ResultsName, runner.Scene.Name);
        Assert.False(platform.InMatch);
        var results = runner.Scene.Find<PlatformResults>()!;
        runner.Pump(() => results.statusLabel!.Text == "Score confirmed");
        // The expected number goes through the label's own formatter, so the check does not fix a
        // particular digit grouping.
        Assert.Contains($"of 2 with {Label.FormatNumber(1090)}", results.summaryLabel!.Text);
        // Rows already destroyed may still be listed under their parent and would spoil the count.
        var rows = results.rows!.GameObject.Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Contains(rows, r => r.Find("Name")!.GetComponent<Label>()!.Text == "Ana (you)");
        Assert.Contains(rows, r => r.Find("Name")!.GetComponent<Label>()!.Text == match.Opponents[0].Name);

        // The back end counts the match for the progression data.
        IReadOnlyDictionary<string, string>? values = null;
        platform.GetProgressionData("default", ProgressionKeys, v => values = v, reason => Assert.Fail(reason));
        runner.Pump(() => values is not null);
        // Sorting both sides compares the key sets regardless of order: none missing and none
        // extra.
        Assert.Equal(ProgressionKeys.OrderBy(k => k), values!.Keys.OrderBy(k => k));
        // Two submissions were made, but the failed one does not count, and a practice match
        // leaves the cash counter at zero.
        Assert.Equal("1", values["games_played"]);
        Assert.Equal("0", values["cash_games_played"]);
        Assert.Equal("1090", values["best_score_lifetime"]);

        // Exit loads the start menu; the manager survives it.
        Click(runner, results.exitButton!);
        runner.Step();
        Assert.Equal("menu", runner.Scene.Name);
        Assert.Same(manager, PlatformManager.Instance);
        // The menu's own call to Ensure must have found the surviving manager instead of adding
        // another.
        Assert.Single(runner.Scene.FindAll<PlatformManager>());
    }

    [Fact]
    public async Task Cash_matches_take_the_fee_and_pay_first_place_once()
    {
        await using var services = await LiveServices.StartAsync();
        using var data = new TempFolder();
        var runner = Runner(services.BaseAddress, data.Path);
        var platform = Named(runner, "Cash");
        Assert.Equal(PlatformState.StartingTickets, platform.State.Tickets);

        var match = runner.Await(platform.CreateMatchAsync(MatchMode.Cash));
        Assert.Equal(3, match.Opponents.Count);
        // The fee is taken when the match is created, before it begins.
        Assert.Equal(PlatformState.StartingTickets - ServicePlatform.CashEntryFee, platform.State.Tickets);
        platform.BeginMatch();
        // Null means no answer yet, which lets the pump tell waiting from failure; it is reset
        // before the second submission for the same reason.
        bool? ok = null;
        platform.SubmitScore("9990", () => ok = true, _ => ok = false);
        runner.Pump(() => ok is not null);
        Assert.True(ok);
        Assert.Equal(0, match.Rank);
        Assert.Equal(ServicePlatform.CashPrize, match.Prize);
        // The expected balance is the starting tickets less one fee plus one prize, and it must
        // hold after both submissions.
        int after = PlatformState.StartingTickets - ServicePlatform.CashEntryFee + ServicePlatform.CashPrize;
        Assert.Equal(after, platform.State.Tickets);

        // The same score again is accepted by the back end but pays nothing more.
        ok = null;
        platform.SubmitScore("9990", () => ok = true, _ => ok = false);
        runner.Pump(() => ok is not null);
        Assert.Equal(after, platform.State.Tickets);

        // A score text that is not a whole number is refused here, without a request.
        string? reason = null;
        platform.SubmitScore("12.5", () => { }, r => reason = r);
        runner.Pump(() => reason is not null);
        Assert.Contains("Not a valid score", reason);

        // The balance lives in the platform's own file, not in the game's store.
        var reloaded = PlatformState.Load(data.Path, runner.Host.Log);
        Assert.Equal(after, reloaded.Tickets);
        Assert.Equal("Cash", reloaded.DisplayName);
        // Forces the game's store to disk so that the check below reads its current content; if no
        // file was written, the empty text passes too.
        runner.Host.Store.SaveNow();
        Assert.DoesNotContain("Cash", File.Exists(Path.Combine(data.Path, "playerdata.json")) ? File.ReadAllText(Path.Combine(data.Path, "playerdata.json")) : "");
    }

    [Fact]
    public async Task The_lobby_asks_for_a_name_first_then_plays_practice_through_matchmaking()
    {
        await using var services = await LiveServices.StartAsync();
        using var data = new TempFolder();
        var runner = Runner(services.BaseAddress, data.Path);
        runner.Host.Scenes.Load(ServicePlatform.LobbyScene);
        runner.Step();
        var lobby = runner.Scene.Find<PlatformLobby>()!;
        var platform = ServicePlatform.Of(runner.Host);
        Assert.Null(platform.CurrentPlayer);
        Assert.True(lobby.namePrompt!.ActiveSelf);
        Assert.False(lobby.practiceButton!.Interactable);

        Click(runner, lobby.nameField!);
        foreach (var c in "  Ravi ") runner.Input.AddTypedChar(c);
        // The typed characters are taken up in this frame, before Enter submits the field; the
        // blanks around the name are trimmed afterwards.
        runner.Step();
        runner.PressKey(Key.Enter);
        runner.Pump(() => !lobby.namePrompt.ActiveSelf);
        Assert.Equal("Ravi", platform.CurrentPlayer!.DisplayName);
        Assert.Equal("Ravi", lobby.nameLabel!.Text);
        Assert.Contains("\"displayName\": \"Ravi\"", File.ReadAllText(Path.Combine(data.Path, PlatformState.FileName)));
        Assert.True(File.Exists(Path.Combine(data.Path, ServicePlatform.TokenFileName)));
        // Having a name is not enough: the button opens only later, once the lobby is ready for
        // play.
        runner.Pump(() => lobby.practiceButton.Interactable);

        Click(runner, lobby.practiceButton);
        runner.Step();
        Assert.Equal(PlatformScenes.MatchmakingName, runner.Scene.Name);
        var mm = runner.Scene.Find<PlatformMatchmaking>()!;
        // Slot 1 shows the first opponent, so its placeholder text disappearing means that the
        // match has been made.
        runner.Pump(() => mm.slots[1].Text != "Waiting for a player…");
        Assert.Equal(platform.Match!.Opponents[0].Name, mm.slots[1].Text);
        // Matchmaking goes on to the match by itself, without another click.
        runner.Pump(() => runner.Scene.Name == "match");
        Assert.True(platform.InMatch);

        // A second run of the lobby knows the name and goes online by itself.
        var next = Runner(services.BaseAddress, data.Path);
        next.Host.Scenes.Load(ServicePlatform.LobbyScene);
        next.Step();
        var again = next.Scene.Find<PlatformLobby>()!;
        // Checked after a single frame, so the name must come from the saved file and not from the
        // server.
        Assert.False(again.namePrompt!.ActiveSelf);
        next.Pump(() => again.practiceButton!.Interactable);
        // The same player id on a new host shows that the stored token was used to sign in.
        Assert.Equal(platform.PlayerId, ServicePlatform.Of(next.Host).PlayerId);
    }

    [Fact]
    public async Task An_unreachable_back_end_shows_the_lobby_unavailable()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Runner(services.BaseAddress);
        // The player is named while the services still answer, so the disabled buttons below
        // cannot be put down to a missing name.
        var platform = Named(runner, "Kofi");
        platform.Unreachable = true;
        runner.Host.Scenes.Load(ServicePlatform.LobbyScene);
        runner.Step();
        var lobby = runner.Scene.Find<PlatformLobby>()!;

        runner.Pump(() => lobby.statusLabel!.Text.StartsWith("Tournament service unavailable", StringComparison.Ordinal));
        Assert.False(lobby.practiceButton!.Interactable);
        Assert.False(lobby.cashButton!.Interactable);
        Assert.True(lobby.retryButton!.GameObject.ActiveSelf);
        // The kind of exception is left open; what counts is that creation fails and leaves no
        // match behind.
        Assert.ThrowsAny<Exception>(() => runner.Await(platform.CreateMatchAsync(MatchMode.Practice)));
        Assert.Null(platform.Match);
    }

    [Fact]
    public async Task A_request_is_made_and_sent_off_the_main_thread()
    {
        // Making the request, serialising its body and the HTTP stack's first use cost tens of
        // milliseconds at start-up; none of it may hold up a frame.
        await using var services = await LiveServices.StartAsync();
        var runner = Net.Runner(services.BaseAddress);
        var session = new ServiceSession(runner.Host, "thread-test-token.json", "test service");
        // Starting from the main thread's id makes the last assertion fail if the hook is never
        // called.
        int madeOn = runner.Host.MainThreadId;
        // The hook is consulted while a request is being made, so it reveals the thread doing that
        // work; returning false lets the request go ahead.
        session.Unreachable = () =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            return false;
        };
        // The continuation turns a failed sign-in into a plain false, so Await does not throw and
        // the assertion below reports the outcome.
        runner.Await(session.SignInAsync().ContinueWith(t => t.IsCompletedSuccessfully, TaskScheduler.Default));
        Assert.True(session.IsSignedIn);
        Assert.NotEqual(runner.Host.MainThreadId, madeOn);
    }
}
