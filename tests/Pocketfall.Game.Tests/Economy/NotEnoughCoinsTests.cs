/*
 * Checks the not-enough-coins pop-up inside a loaded menu: the name and avatar it takes from the
 * platform's player, what a failed download leaves behind, and how it opens, offers a video and
 * closes. A loopback HTTP server stands in as the avatar host. Each test starts that server, puts
 * its address into the player record, loads the menu and steps frames until the download has had
 * its effect. Two clocks are at work: RunSeconds advances frames, while the download needs real
 * time, which StepUntil allows for.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Shell;
using SkiaSharp;

namespace Pocketfall.Game.Tests.Economy;

/// <summary>A loopback HTTP server with one 200 x 100 PNG, one text file and nothing else (404).</summary>
internal sealed class AvatarServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _png;

    public AvatarServer()
    {
        // Twice as wide as high, so a picture fitted by aspect ratio ends up with a size that
        // differs from the square one the test sets beforehand.
        using (var bitmap = new SKBitmap(200, 100))
        {
            using (var canvas = new SKCanvas(bitmap)) canvas.Clear(new SKColor(40, 160, 90));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            _png = data.ToArray();
        }
        int port = FreePort();
        Root = $"http://127.0.0.1:{port}/";
        // HttpListener accepts only prefixes that end in a slash, so Root ends in one and the
        // avatar paths are joined to it without a leading slash.
        _listener.Prefixes.Add(Root);
        _listener.Start();
        // Not awaited: the loop runs beside the test until the listener stops.
        _ = Serve();
    }

    public string Root { get; }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number is known only after Start, and the
        // probe must let go of it before the HTTP listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is how Dispose ends this
            // loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = context.Request.Url!.AbsolutePath;
            // notes.png is answered with status 200 but with bytes that are no picture, so the
            // request succeeds and only the decoding can fail.
            byte[] body = path switch
            {
                "/avatars/wide.png" => _png,
                "/avatars/notes.png" => "not a picture"u8.ToArray(),
                _ => Array.Empty<byte>(),
            };
            // An empty body doubles as the mark for an unknown path. A new entry with no content
            // would therefore be answered with 404.
            context.Response.StatusCode = body.Length == 0 ? 404 : 200;
            context.Response.ContentType = path.EndsWith("wide.png", StringComparison.Ordinal) ? "image/png" : "text/plain";
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}

public sealed class NotEnoughCoinsTests
{
    private static (ShellFixture Shell, NotenoughManager Popup) Menu(AvatarServer server, string? avatarPath)
    {
        var shell = new ShellFixture();
        // The 5 s limit is shorter than the 10 s of StepUntil, so a stalled request fails while
        // the test is still waiting for it.
        shell.Host.Services.Set(new Pocketfall.Game.Platform.WebClient(shell.Host, new HttpClient { Timeout = TimeSpan.FromSeconds(5) }));
        shell.Platform.CurrentPlayer = new PlatformPlayer("p1", "Mira Kestrel", avatarPath is null ? null : server.Root + avatarPath);
        shell.Host.Store.SetInt(Pocketfall.Game.Data.PlayerDataKeys.AppLaunchCountRate, 1);
        shell.LoadMenu();
        var popup = shell.Find<NotenoughManager>();
        return (shell, popup);
    }

    /// <summary>Steps frames until the condition holds or 10 s of wall time pass: the download runs on the network, not on game time.</summary>
    private static bool StepUntil(HeadlessRunner runner, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true without
        // stepping a frame.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            runner.Step();
            // Gives the network some real time between frames, which can otherwise run much faster
            // than the download.
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void The_pop_up_shows_the_platform_name_and_the_avatar_sized_from_its_aspect_ratio()
    {
        using var server = new AvatarServer();
        var (shell, popup) = Menu(server, "avatars/wide.png");
        using var _ = shell;
        // A known height to work from: the height of 80 is kept and the width becomes 80 x 200 /
        // 100 = 160.
        popup.rawImage!.RectTransform!.SizeDelta = new Vector2(80, 80);
        var before = popup.rawImage.Sprite;
        Assert.True(StepUntil(shell.Runner, () => popup.rawImage.Sprite != before));

        Assert.Equal("Mira Kestrel", popup.nameplayer);
        Assert.Equal("Mira Kestrel", popup.playernmame!.Text);
        Assert.Equal(200, popup.rawImage.Sprite!.Width);
        Assert.Equal(new Vector2(160, 80), popup.rawImage.RectTransform.SizeDelta);
        Assert.Empty(shell.Runner.Errors);
    }

    [Theory]
    [InlineData("avatars/missing.png", "HTTP/1.1 404")]
    [InlineData("avatars/notes.png", "not an image")]
    [InlineData(null, null)] // no address from the platform: nothing is fetched
    public void A_failed_avatar_download_logs_one_error_and_the_pop_up_still_opens_offers_and_closes(string? path, string? reason)
    {
        using var server = new AvatarServer();
        var (shell, popup) = Menu(server, path);
        using var _ = shell;
        var avatar = popup.rawImage!.Sprite;
        var size = popup.rawImage.RectTransform!.SizeDelta;
        // With no address there is no event to wait for, so these frames are the chance for an
        // unwanted fetch or error to show up.
        shell.Runner.RunSeconds(0.5f);
        if (path is not null)
            Assert.True(StepUntil(shell.Runner, () => shell.Runner.Errors.Any()));
        // Runs on after the first error, so that a second one would be caught by Assert.Single.
        shell.Runner.RunSeconds(0.2f);

        var errors = shell.Runner.Errors.ToList();
        if (reason is null) Assert.Empty(errors);
        else
        {
            var error = Assert.Single(errors);
            Assert.StartsWith("Failed to load image from URL: ", error.Message);
            Assert.Contains(reason, error.Message);
        }
        // A failed download must leave both the picture and its size as they were.
        Assert.Same(avatar, popup.rawImage.Sprite);
        Assert.Equal(size, popup.rawImage.RectTransform.SizeDelta);

        // Opening twice in a row leaves it open and asks for a video each time.
        popup.ShowPopUP();
        shell.Runner.RunSeconds(0.1f);
        popup.ShowPopUP();
        shell.Runner.RunSeconds(0.5f);
        Assert.True(popup.IsOpen);
        Assert.Equal(1f, popup.canvasgroup!.Alpha, 3);
        Assert.Equal(Vector2.One, popup.popuppanel!.LocalScale);
        // One entry for each ShowPopUP call. There is no ads manager in this menu, so the request
        // can be seen only in the log.
        Assert.Equal(2, shell.Runner.LogCapture.Entries.Count(e => e.Message == "Ads manager is missing: cannot load a rewarded video"));

        // The offer button asks for reward type 1 and leaves the pop-up open.
        shell.Click(shell.Object("MenuCanvas/NotEnoughCoins/Layer/Card/Face/Watch"));
        Assert.True(shell.Runner.Logged("Ads manager is missing: cannot show a rewarded video (reward type 1)", LogLevel.Warning));
        shell.Runner.RunSeconds(0.5f);
        Assert.True(popup.IsOpen);

        shell.Click(shell.Object("MenuCanvas/NotEnoughCoins/Layer/Card/Face/Close"));
        shell.Runner.RunSeconds(0.5f);
        // Closed means both things: the flag is down and the panel has shrunk to nothing, after
        // half a second for the animation.
        Assert.False(popup.IsOpen);
        Assert.Equal(Vector2.Zero, popup.popuppanel.LocalScale);
    }
}
