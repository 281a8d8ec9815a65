/*
 * Brings up the lobby and matchmaking scenes against a live local service, then cuts them off and
 * checks the error text and layout. The name is chosen while the service still answers, and the
 * cut comes before the scene loads, so the scene meets the failure itself. Net's Await and Pump
 * keep stepping frames while real network time passes.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Game.Tests.Platform;

/// <summary>What the platform's screens say, and where, when the back end cannot be reached.</summary>
public class OfflineTextTests
{
    static HeadlessRunner Runner(Uri services)
    {
        var runner = Net.Runner(services, null, 1);
        PlatformScenes.Register(runner.Host);
        runner.Host.Scenes.Register(SceneManager.StartMenu, "menu", s => PlatformManager.Ensure(s));
        runner.Host.Scenes.Register(SceneManager.Match, "match", s => s.CreateObject("board"));
        return runner;
    }

    [Fact]
    public async Task The_lobbys_error_wraps_beside_its_retry_button_not_under_it()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Runner(services.BaseAddress);
        var platform = ServicePlatform.Of(runner.Host);
        runner.Await(platform.ChooseNameAsync("Kofi"));
        // Cuts the platform off through its own switch while the server keeps running.
        platform.Unreachable = true;
        runner.Host.Scenes.Load(ServicePlatform.LobbyScene);
        runner.Step();
        var lobby = runner.Scene.Find<PlatformLobby>()!;
        runner.Pump(() => lobby.statusLabel!.Text.StartsWith("Tournament service unavailable", StringComparison.Ordinal));
        // One more frame runs after the text appears before the boxes are measured.
        runner.Step();

        var status = UIGeometry.ScreenRect(lobby.statusLabel!.RectTransform!);
        var retry = UIGeometry.ScreenRect(lobby.retryButton!.RectTransform!);
        Assert.True(status.X + status.Width <= retry.X, $"status {status} runs under Retry {retry}");
        // Every line of the message fits in the status's own box.
        Assert.True(lobby.statusLabel.PreferredHeight <= lobby.statusLabel.RectTransform!.Rect.Height + 0.5f);
    }

    [Fact]
    public async Task A_failed_matchmaking_waits_for_no_one_and_names_the_service_in_good_english()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Runner(services.BaseAddress);
        var platform = ServicePlatform.Of(runner.Host);
        runner.Await(platform.ChooseNameAsync("Kofi"));
        platform.NextMode = MatchMode.Cash;
        // Registering again with no address replaces the working endpoint, and the reason given
        // here must come out at the end of the status text.
        ServiceEndpoints.Register(runner.Host, null, "the services were not started");
        runner.Host.Scenes.Load(ServicePlatform.MatchmakingScene);
        runner.Step();
        var mm = runner.Scene.Find<PlatformMatchmaking>()!;
        runner.Pump(() => mm.statusLabel!.Text.StartsWith("The match could not be created", StringComparison.Ordinal));

        Assert.Equal("The match could not be created: The tournament service is not available: the services were not started", mm.statusLabel!.Text);
        Assert.True(mm.slots[0].GameObject.ActiveInHierarchy);
        // Slot 0 stays on screen and the other slots must be hidden, so no empty seat suggests
        // that somebody is still expected.
        Assert.All(mm.slots.Skip(1), slot => Assert.False(slot.GameObject.ActiveInHierarchy));
        Assert.DoesNotContain(runner.Scene.FindAll<Label>(), l => l.GameObject.ActiveInHierarchy && l.Text.Contains("Waiting for a player"));
        Assert.True(mm.backButton!.GameObject.ActiveSelf);
    }
}
