/*
 * Follows the leaderboard screen through its Loading, Loaded and Unavailable states, and checks
 * the status text and Retry button that go with them. Open builds and shows the screen but does
 * not wait, so a test can still catch it loading, then pump or run time to the next state. The
 * tests set up services that refuse connections, stay silent or hold no scores.
 */
using System.Net;
using System.Net.Sockets;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tests.Platform;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Leaderboard;

/// <summary>What the leaderboard screen says while its list loads, and when it cannot.</summary>
public sealed class LeaderboardStateTests
{
    private static LeaderboardTop Open(HeadlessRunner runner, float timeout = 8f)
    {
        LeaderboardTop top = null!;
        runner.Load(scene => top = LeaderboardScene.BuildScreen(scene, Ui.Canvas(scene, "menu").GameObject, null, null));
        // Set before ShowInfo, so that the load it starts runs under this limit.
        top.loadTimeout = timeout;
        top.ShowInfo();
        return top;
    }

    [Fact]
    public async Task Unreachable_services_show_unavailable_with_a_retry_that_loads_the_list_once_they_answer()
    {
        var runner = Net.Runner(Net.ClosedPort());
        var top = Open(runner);
        Assert.Equal(LeaderboardTop.ListState.Loading, top.State);
        Assert.Equal(LeaderboardTop.LoadingText, top.statusText!.Text);

        runner.Pump(() => top.State == LeaderboardTop.ListState.Unavailable);
        Assert.Equal(LeaderboardTop.UnavailableText, top.statusText.Text);
        Assert.True(top.statusText.GameObject.ActiveInHierarchy);
        Assert.True(top.retryButton!.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(top.content!.GameObject.Children, c => !c.IsDestroyed);

        // The services come back; Retry loads the list.
        await using var services = await LiveServices.StartAsync();
        // The same host gets the new address while the screen stays open, so Retry has to use the
        // current registration and not the one from the first load.
        ServiceEndpoints.Register(runner.Host, services.BaseAddress);
        runner.Await(LeaderboardSubmitter.SubmitScoreAsync(runner.Host, 1200, "Ana"));
        // The click below goes to a point on the screen, so the button must have reached its final
        // place first.
        runner.RunSeconds(1.2f); // the pop-in ends
        runner.Click(UIGeometry.ScreenRect(top.retryButton.RectTransform!).Center);
        Assert.Equal(LeaderboardTop.ListState.Loading, top.State);
        runner.Pump(() => top.State == LeaderboardTop.ListState.Loaded);
        Assert.False(top.statusText.GameObject.ActiveInHierarchy);
        Assert.False(top.retryButton.GameObject.ActiveInHierarchy);
        // One score was submitted, so exactly one live row is expected.
        Assert.Single(top.content.GameObject.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void Services_that_never_answer_show_unavailable_after_the_timeout_not_an_empty_panel()
    {
        // Accepts connections and never answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var runner = Net.Runner(new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/"));
            var top = Open(runner, timeout: 1f);
            // Half a second is inside the one-second limit and must still read as loading; the 0.7
            // s below brings the total to 1.2 s, past it.
            runner.RunSeconds(0.5f);
            Assert.Equal(LeaderboardTop.LoadingText, top.statusText!.Text);
            Assert.True(top.statusText.GameObject.ActiveInHierarchy);
            runner.RunSeconds(0.7f);
            Assert.Equal(LeaderboardTop.ListState.Unavailable, top.State);
            Assert.Equal(LeaderboardTop.UnavailableText, top.statusText.Text);
            Assert.True(top.retryButton!.GameObject.ActiveInHierarchy);
        }
        finally
        {
            // Runs even when an assertion fails, so the port is released.
            listener.Stop();
        }
    }

    [Fact]
    public async Task An_empty_leaderboard_says_so()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Net.Runner(services.BaseAddress);
        var top = Open(runner);
        runner.Pump(() => top.State == LeaderboardTop.ListState.Loaded);
        Assert.Equal(LeaderboardTop.EmptyText, top.statusText!.Text);
        // An empty list counts as loaded, not as a failure, so there is nothing to retry.
        Assert.False(top.retryButton!.GameObject.ActiveInHierarchy);
    }
}
