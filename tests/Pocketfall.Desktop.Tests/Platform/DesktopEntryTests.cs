/*
 * Tests the desktop entry that registers the game, and the parsing of the arguments such an entry
 * passes to it. The first test installs into a temporary data home, reads the entry and icon back
 * from disk, then uninstalls twice. The other two give argument arrays to CommandLine.Parse, which
 * returns options with a null error, or null options with a message.
 */
using Pocketfall.Desktop.Platform;
using Pocketfall.Desktop.Tests.Audio;

namespace Pocketfall.Desktop.Tests.Platform;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Install_writes_an_entry_with_the_link_handler_the_two_actions_and_the_icon_and_uninstall_removes_them()
    {
        string home = _folder.File("data home");
        // The last argument mixes spaces with the characters that need escaping in an Exec line:
        // percent, dollar, backtick, double quote and backslash.
        var command = new List<string> { "/opt/my games/Pocketfall", "--data-dir", "/home/p/100% $HOME `x` \"q\" a\\b" };
        string entry = DesktopEntry.Install(home, command);

        Assert.Equal(Path.Combine(home, "applications", "pocketfall.desktop"), entry);
        var lines = File.ReadAllLines(entry);
        // Two layers of escaping add up here. Inside quotes a backslash goes before $, `, " and \,
        // and then each backslash is doubled again for the entry file, so $HOME becomes \\$HOME
        // and a\b becomes a\\\\b on disk. A percent sign is doubled because a single one starts a
        // field code such as the %u below.
        const string exec = "\"/opt/my games/Pocketfall\" --data-dir \"/home/p/100%% \\\\$HOME \\\\`x\\\\` \\\\\"q\\\\\" a\\\\\\\\b\"";
        Assert.Contains("Exec=" + exec + " %u", lines);
        Assert.Contains("Exec=" + exec + " --quick-action Gift", lines);
        Assert.Contains("Exec=" + exec + " --quick-action Facebook", lines);
        Assert.Contains("MimeType=x-scheme-handler/pocketfall;", lines);
        Assert.Contains("Actions=Gift;Facebook;", lines);
        Assert.Contains("[Desktop Action Gift]", lines);
        Assert.Contains("[Desktop Action Facebook]", lines);
        string icon = lines.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.Equal(DesktopEntry.IconPath(home), icon);
        // 0x89 is the first byte of the PNG signature, so a text or empty file would fail here.
        Assert.Equal((byte)0x89, File.ReadAllBytes(icon)[0]);

        Assert.True(DesktopEntry.Uninstall(home));
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
        // With the entry and icon gone, a second uninstall has nothing to remove and reports false
        // instead of throwing.
        Assert.False(DesktopEntry.Uninstall(home));
    }

    [Theory]
    [InlineData(new[] { "pocketfall://open?season=autumn" }, "pocketfall://open?season=autumn", null)]
    [InlineData(new[] { "--quick-action", "Gift" }, null, "Gift")]
    [InlineData(new[] { "--data-dir", "/tmp/x", "pocketfall://a", "--quick-action=Facebook" }, "pocketfall://a", "Facebook")]
    public void The_command_line_takes_a_bare_link_and_a_quick_action(string[] args, string? link, string? action)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(link, options!.OpenUrl);
        Assert.Equal(action, options.QuickAction);
    }

    [Theory]
    [InlineData(new[] { "--quick-action", "Gift;rm -rf" }, "--quick-action needs a plain action name")]
    [InlineData(new[] { "--install-desktop-entry", "--uninstall-desktop-entry" }, "cannot be used together")]
    [InlineData(new[] { "https://example.com/" }, "unexpected argument")]
    public void Bad_launch_arguments_are_refused_with_a_message(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(message, error);
    }
}
