/*
 * Tests how a second launch passes its link or quick action to the game already running on the
 * same data folder, through a Unix socket in that folder. InstanceSocket.Listen is the running
 * game's side and TryHandOver the launching side, whose result tells whether somebody took the
 * message. The first test goes through the desktop services and a headless game, while the others
 * use the socket alone with plain callbacks.
 */
using System.Net.Sockets;
using Pocketfall.Desktop.Platform;
using Pocketfall.Desktop.Tests.Audio;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Platform;

namespace Pocketfall.Desktop.Tests.Platform;

public sealed class LaunchHandOverTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_launchs_link_and_quick_action_reach_the_running_game_on_its_main_thread()
    {
        using var runner = new HeadlessRunner(dataFolder: _folder.Path);
        var host = runner.Host;
        host.Services.Set(new DeepLinks(host.Log));
        using var services = DesktopPlatform.StartDesktopServices(host, _folder.Path);
        // The thread id is stored beside the link so that the test can tell a main-thread callback
        // from one raised on a socket thread.
        var links = new List<(string, int)>();
        var actions = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        PlatformServices.DeepLinksOf(host).LinkReceived += url => links.Add((url, Environment.CurrentManagedThreadId));
        QuickActions.Of(host).ActionReceived += actions.Add;

        // Both hand-overs return true before the runner takes a step, so the launching side need
        // not wait for a frame. The events follow when RunUntil drives the main thread.
        Assert.True(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://open?season=autumn", null));
        Assert.True(InstanceSocket.TryHandOver(_folder.Path, null, "Gift"));
        Assert.True(runner.RunUntil(() => links.Count == 1 && actions.Count == 1, 10));
        Assert.Equal(("pocketfall://open?season=autumn", mainThread), links[0]);
        Assert.Equal("Gift", actions[0]);
        // A link received while the game runs also becomes LaunchUrl, so code that asks later
        // still finds it.
        Assert.Equal("pocketfall://open?season=autumn", PlatformServices.DeepLinksOf(host).LaunchUrl);

        // Nothing odd gets through: an action that is not a plain name is refused by the game.
        Assert.True(InstanceSocket.TryHandOver(_folder.Path, null, "Gift;rm"));
        // The socket accepted the message; the refusal comes later, on the game's side. These 0.3
        // seconds give it time to happen, and the action count must stay at one.
        runner.RunSeconds(0.3f);
        Assert.Single(actions);
        Assert.True(runner.Logged("Quick action ignored", LogLevel.Warning));
    }

    [Fact]
    public void With_no_game_running_a_launch_keeps_its_link_and_a_stale_socket_file_is_replaced()
    {
        var log = new Log();
        Assert.False(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://x", null));

        // A socket file left by a game that did not close cleanly answers nobody.
        using var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Bind creates the socket file, but without a call to Listen connections are refused, just
        // as with a file whose owner has died.
        dead.Bind(new UnixDomainSocketEndPoint(InstanceSocket.SocketPath(_folder.Path)));
        Assert.True(File.Exists(InstanceSocket.SocketPath(_folder.Path)));
        Assert.False(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://x", null));

        var got = new List<string>();
        using (var listener = InstanceSocket.Listen(_folder.Path, log, got.Add, _ => { }))
        {
            Assert.NotNull(listener);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(InstanceSocket.SocketPath(_folder.Path)));
            Assert.True(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://y", null));
            // There is no wait before this check, so the callback must have run by the time
            // TryHandOver returns true.
            Assert.Equal(new[] { "pocketfall://y" }, got);

            // A second game started on the same folder leaves the first one's socket alone.
            Assert.Null(InstanceSocket.Listen(_folder.Path, log, _ => throw new InvalidOperationException("wrong game"), _ => { }));
            // The link must still reach the first listener: the callback given to the second one
            // throws if it is ever called.
            Assert.True(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://z", null));
            Assert.Equal(new[] { "pocketfall://y", "pocketfall://z" }, got);
        }
        // Leaving the using block disposes the listener, which removes its socket file, so the
        // next launch finds no game.
        Assert.False(File.Exists(InstanceSocket.SocketPath(_folder.Path)));
    }

    [Fact]
    public void An_oversized_message_is_refused_and_the_socket_keeps_serving()
    {
        var log = new Log();
        var logged = new MemoryLogSink();
        log.AddSink(logged);
        var got = new List<string>();
        using var listener = InstanceSocket.Listen(_folder.Path, log, got.Add, _ => { });
        // Twice MaxMessageBytes of filler keeps the message over the limit even if that constant
        // changes.
        Assert.False(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://" + new string('a', InstanceSocket.MaxMessageBytes * 2), null));
        // The same listener must take a normal message straight after refusing one, and the
        // refused text must not show up in the list.
        Assert.True(InstanceSocket.TryHandOver(_folder.Path, "pocketfall://ok", null));
        Assert.Equal(new[] { "pocketfall://ok" }, got);
        Assert.True(logged.Contains("too long", LogLevel.Warning));
    }
}
