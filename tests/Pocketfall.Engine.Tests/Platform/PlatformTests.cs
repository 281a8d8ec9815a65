/*
 * Checks URL opening, deep links and the fallback services against a HeadlessRunner, reading
 * results back from its log entries, its recorded errors and in-memory fakes. Services are looked
 * up by host through PlatformServices, while the deep link tests call the static command-line
 * parser or build a DeepLinks on the runner's log. Each test that counts log entries or errors
 * makes its own runner, so the counts don't mix.
 */
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Platform;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.com/app?id=1&ref=menu", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/Path", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? url, bool opens)
    {
        var runner = new HeadlessRunner();
        // The fakes go onto the host before the opener is looked up, so that an accepted address
        // is recorded instead of opened.
        var fakes = PlatformFakes.InstallOn(runner.Host);
        Assert.Equal(opens, PlatformServices.UrlOpenerOf(runner.Host).Open(url));
        // The two counts mirror each other: an accepted address reaches the fake and logs no
        // refusal, while a refused one, null and empty included, leaves the fake untouched and
        // logs exactly one warning.
        Assert.Equal(opens ? 1 : 0, fakes.Urls.Opened.Count);
        Assert.Equal(opens ? 0 : 1, runner.LogEntries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open URL", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The value may follow the switch or be joined to it by an equals sign. Only the first equals
    /// sign separates, so the c=d inside the link survives. A switch with nothing after it gives
    /// null, as does a command line without it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--open-url", "pocketfall://autumn" }, "pocketfall://autumn")]
    [InlineData(new[] { "--data-dir", "x", "--open-url=https://a.example/b?c=d" }, "https://a.example/b?c=d")]
    [InlineData(new[] { "--open-url" }, null)]
    [InlineData(new[] { "--server", "http://127.0.0.1:5000" }, null)]
    public void The_launch_link_comes_from_the_command_line(string[] args, string? expected) =>
        Assert.Equal(expected, DeepLinks.FromCommandLine(args));

    [Fact]
    public void Links_arriving_while_running_are_announced_and_a_failing_handler_does_not_stop_the_others()
    {
        var runner = new HeadlessRunner();
        var links = new DeepLinks(runner.Host.Log, "pocketfall://start");
        var seen = new List<string>();
        // The throwing handler is subscribed first, so the list fills only if Receive carries on
        // after a failure.
        links.LinkReceived += _ => throw new InvalidOperationException("boom");
        links.LinkReceived += seen.Add;

        Assert.Equal("pocketfall://start", links.LaunchUrl);
        Assert.True(links.Receive("pocketfall://autumn"));
        // A control character and a length one over the limit are both refused: Receive returns
        // false, no handler sees the link and LaunchUrl keeps the last accepted one.
        Assert.False(links.Receive("pocketfall://x\u0000y"));
        Assert.False(links.Receive(new string('a', DeepLinks.MaxLength + 1)));

        Assert.Equal(new[] { "pocketfall://autumn" }, seen);
        Assert.Equal("pocketfall://autumn", links.LaunchUrl);
        Assert.Single(runner.Errors);
        Assert.Equal(2, runner.LogEntries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_host_without_platform_services_gets_harmless_stand_ins()
    {
        var runner = new HeadlessRunner();
        var host = runner.Host;
        PlatformServices.HapticsOf(host).Play(HapticClip.Heavy);
        Assert.False(PlatformServices.UrlOpenerOf(host).Open("https://example.com"));
        PlatformServices.ShareSheetOf(host).Share("join me", "subject");

        // With no share sheet installed, the shared text ends up on the clipboard, without the
        // subject.
        Assert.Equal("join me", PlatformServices.ClipboardOf(host).GetText());
        Assert.Equal("", PlatformServices.DeepLinksOf(host).LaunchUrl);
        Assert.Same(PlatformServices.HapticsOf(host), PlatformServices.HapticsOf(host));
        Assert.Empty(runner.Errors);
    }
}
