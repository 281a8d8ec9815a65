/*
 * Runs the leaderboard screen against live services started by the test, from submitting scores to
 * the rows on screen. A test submits the player's own score through LeaderboardSubmitter, adds
 * rivals with AddPlayersAsync, then opens the screen with OpenScreen, which waits for the
 * rendering log line or an error. Scores must be in place before the screen opens, because it
 * loads the list when shown. The last test covers refused and unreachable services, telling the
 * failures apart by their log messages.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tests.Platform;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Leaderboard;

public sealed class LeaderboardOnlineTests
{
    /// <summary>Other players, straight through the services' API: one sign-in, a name and a score each.</summary>
    private static async Task AddPlayersAsync(Uri services, IEnumerable<(string name, long score)> players)
    {
        using var http = new HttpClient { BaseAddress = services };
        // Every player needs a sign-in and up to two more requests, so sixteen are handled at a
        // time to keep a hundred of them quick. The order in which they arrive does not matter, as
        // their scores differ.
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, ct) =>
        {
            var signIn = await http.PostAsync("auth/anonymous", null, ct);
            var token = (await signIn.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("token").GetString();
            async Task Send(HttpMethod method, string path, object body)
            {
                using var request = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
                // The token goes on the single request: the client is shared by all players
                // running in parallel, and a default header would mix up their identities.
                request.Headers.Authorization = new("Bearer", token);
                (await http.SendAsync(request, ct)).EnsureSuccessStatusCode();
            }
            // An empty name is not sent at all, which leaves a player who never chose one.
            if (p.name.Length > 0) await Send(HttpMethod.Put, "players/me/name", new { name = p.name });
            await Send(HttpMethod.Post, $"leaderboards/{LeaderboardSubmitter.LeaderboardId}/scores", new { score = p.score });
        });
    }

    private static LeaderboardTop OpenScreen(HeadlessRunner runner)
    {
        LeaderboardTop top = null!;
        runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "menu");
            top = LeaderboardScene.BuildScreen(scene, canvas.GameObject, null, null);
        });
        top.ShowInfo();
        // Also stops on an error, so a failed load returns here and shows up in the caller's
        // checks. The count covers the runner's whole log, so this wait suits the first opening
        // only; a second one has to wait for 2.
        runner.Pump(() => runner.LogCapture.Count("[LeaderboardTop] Rendering finished!") >= 1 || runner.Errors.Any());
        runner.Step();
        return top;
    }

    /// <summary>
    /// Destroyed rows may still be listed as children and are left out. Every remaining child is
    /// expected to carry a LeaderboardRow.
    /// </summary>
    private static List<LeaderboardRow> Rows(GameObject parent) =>
        parent.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<LeaderboardRow>()!).ToList();

    [Fact]
    public async Task A_player_45th_of_100_sees_the_top_30_and_their_own_row_below_highlighted()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Net.Runner(services.BaseAddress);

        // The player submits as the results screen does: the platform name, then the score.
        var nimbo = OnlineServices.Of(runner.Host);
        // Submitted before anyone else exists, which is why the log reports rank 0; the 99 others
        // push the player down afterwards.
        runner.Await(LeaderboardSubmitter.SubmitScoreAsync(runner.Host, 5000, "Me#7"));
        Assert.True(runner.Logged("[Nimbo] Score submitted: 5000, rank 0", LogLevel.Info));
        Assert.True(runner.Logged("[Nimbo] Leaderboard entry player name: Me#7", LogLevel.Info));

        // 44 players above, 55 below; every fifth one has never chosen a name.
        var others = Enumerable.Range(0, 99).Select(i => (name: i % 5 == 4 ? "" : $"P{i:00}#{i}", score: i < 44 ? 9000L - i * 10 : 4000L - i)).ToList();
        runner.Await(AddPlayersAsync(services.BaseAddress, others));

        var top = OpenScreen(runner);

        var rows = Rows(top.content!.GameObject);
        Assert.Equal(30, rows.Count);
        // The player is not among these thirty, so none of them may be highlighted and no own row
        // may be remembered.
        Assert.All(rows, r => Assert.Equal(r.normalColor, r.background!.Color));
        Assert.Null(top._myTopRowInstance);
        Assert.Equal("P00", rows[0].name!.Text);
        Assert.True(rows[0].rankIcon!.GameObject.ActiveSelf);
        Assert.Same(rows[0].firstPlaceSprite, rows[0].rankIcon!.Sprite);
        Assert.Same(rows[2].thirdPlaceSprite, rows[2].rankIcon!.Sprite);
        Assert.Equal("4", rows[3].rank!.Text);
        Assert.Equal(Label.FormatNumber(9000), rows[0].score!.Text);
        // No name: the first six characters of the id.
        Assert.Equal(6, rows[4].name!.Text.Length);

        var mine = Assert.Single(Rows(top.myRowContainer!.GameObject));
        Assert.Equal("45", mine.rank!.Text);
        // The suffix after # is dropped for display, although the full "Me#7" was submitted.
        Assert.Equal("Me", mine.name!.Text);
        Assert.Equal(Label.FormatNumber(5000), mine.score!.Text);
        Assert.Equal(mine.highlightColor, mine.background!.Color);

        // After a second the screen tries to scroll to the player's row, which is not in the list.
        runner.RunSeconds(1.2f);
        Assert.True(runner.Logged("My row is not available in the top leaderboard."));
        Assert.True(top.closebutton!.Interactable);

        // Closing and opening again loads anew, without piling up rows.
        top.HideInfo();
        // Leaves time for the closing to finish; only then is the screen inactive.
        runner.RunSeconds(1.5f);
        Assert.False(top.Screen!.GameObject.ActiveSelf);
        top.ShowInfo();
        // The first rendering is still in the log, so the reload is done when the line appears a
        // second time.
        runner.Pump(() => runner.LogCapture.Count("[LeaderboardTop] Rendering finished!") >= 2);
        runner.Step();
        Assert.Equal(30, Rows(top.content.GameObject).Count);
        Assert.Single(Rows(top.myRowContainer.GameObject));
        Assert.Empty(runner.Errors);
    }

    [Fact]
    public async Task A_player_in_the_top_list_is_highlighted_there_and_the_list_scrolls_to_them()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Net.Runner(services.BaseAddress);
        runner.Await(LeaderboardSubmitter.SubmitScoreAsync(runner.Host, 7000, "Ana"));
        // Twenty players score 8000 to 8019 and twenty 120 to 139, so Ana with 7000 comes 21st of
        // 41, inside the thirty rows shown.
        runner.Await(AddPlayersAsync(services.BaseAddress, Enumerable.Range(0, 40).Select(i => ($"Z{i}", i < 20 ? 8000L + i : 100L + i))));

        var top = OpenScreen(runner);

        var rows = Rows(top.content!.GameObject);
        Assert.Equal(30, rows.Count);
        var me = Assert.Single(rows, r => r.background!.Color == r.highlightColor);
        Assert.Same(top._myTopRowInstance, me);
        Assert.Equal("21", me.rank!.Text);
        // A player already in the list gets no second row below it.
        Assert.Empty(Rows(top.myRowContainer!.GameObject));

        // The scroll starts about a second after loading, so two seconds let it begin and settle.
        runner.RunSeconds(2f);
        Assert.False(runner.Logged("My row is not available in the top leaderboard."));
        // Row 21 of 30 lies below the first screenful: the list scrolled until it shows.
        Assert.InRange(top.scrollRect!.VerticalNormalizedPosition, 0.01f, 0.9f);
        var view = UIGeometry.ScreenRect(top.scrollRect.Viewport!);
        var row = UIGeometry.ScreenRect(me.RectTransform!);
        // Checks the vertical edges only: the whole row, bottom to top, must lie within the
        // viewport.
        Assert.True(row.Y >= view.Y && row.Top <= view.Top, $"row {row} lies inside the viewport {view}");
    }

    [Fact]
    public async Task Failures_are_logged_in_their_own_words_and_leave_the_list_empty()
    {
        await using var services = await LiveServices.StartAsync();

        // The top fetch fails (a leaderboard name the services refuse).
        var runner = Net.Runner(services.BaseAddress);
        LeaderboardTop top = null!;
        runner.Load(scene => top = LeaderboardScene.BuildScreen(scene, Ui.Canvas(scene, "c").GameObject, null, null));
        // Set after building and before ShowInfo, so the load already uses the refused name.
        top.leaderboardId = "no such board!";
        top.ShowInfo();
        runner.Pump(() => runner.Errors.Any());
        Assert.StartsWith("Failed to load leaderboard: ", Assert.Single(runner.Errors).Message);
        Assert.Empty(Rows(top.content!.GameObject));

        // No services at all: the sign-in fails before anything is fetched, as an unhandled error.
        var offline = Net.Runner(Net.ClosedPort());
        offline.Load(scene => top = LeaderboardScene.BuildScreen(scene, Ui.Canvas(scene, "c").GameObject, null, null));
        top.ShowInfo();
        offline.Pump(() => offline.Errors.Any());
        Assert.Contains("Unhandled error", Assert.Single(offline.Errors).Message);
        Assert.False(offline.Logged("[LeaderboardTop] Rendering finished!"));

        // A submission that cannot reach the services logs its error; a refused name only warns.
        offline.Await(LeaderboardSubmitter.SubmitScoreAsync(OnlineServices.Of(offline.Host), 10, "Ana"));
        Assert.Contains(offline.Errors, e => e.Message.StartsWith("[Nimbo] SubmitScore failed: ", StringComparison.Ordinal));
        // Forty characters are refused as a name, yet the score is still sent. It is the first on
        // this board, so it ranks 0.
        runner.Await(LeaderboardSubmitter.SubmitScoreAsync(OnlineServices.Of(runner.Host), 10, new string('x', 40)));
        Assert.True(runner.Logged("[Nimbo] Failed to set player name: ", LogLevel.Warning));
        Assert.True(runner.Logged("[Nimbo] Score submitted: 10, rank 0"));
    }
}
