/*
 * Tests two services that reach outside the game: opening an address in the browser and using the
 * clipboard. The browser test swaps in a small script as the launcher and reads back the arguments
 * it recorded. The clipboard test runs a separate probe process and checks the values and warnings
 * it printed.
 */
using Pocketfall.Desktop.Platform;
using Pocketfall.Desktop.Tests.Audio;
using Pocketfall.Engine.Diagnostics;
using Probe = Pocketfall.AudioProbe.Program;

namespace Pocketfall.Desktop.Tests.Platform;

public sealed class DesktopPlatformTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_address_reaches_the_browser_as_one_argument_and_never_through_a_shell()
    {
        if (OperatingSystem.IsWindows()) return; // the launcher below is a shell script
        string record = _folder.File("args.txt");
        string marker = _folder.File("injected");
        string launcher = _folder.File("browser.sh");
        // The script records the argument count, then the arguments one per line. It writes to a
        // .tmp name and renames it, so the polling loop below cannot see a half-written record.
        File.WriteAllText(launcher, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
        File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new Log();
        var logged = new MemoryLogSink();
        log.AddSink(logged);
        var opener = new SystemUrlOpener(log, launcher);

        // The address carries a command substitution, a semicolon and quotes. If a shell
        // interpreted it, touch would create the marker file.
        string url = $"https://example.com/a?b=1&c=$(touch%20{marker});d='e'";
        Assert.True(opener.Open(url));
        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.False(opener.Open("https://example.com/ && touch x"));

        // The launcher is a process of its own, so the record may appear after Open has returned.
        // If it does not come within 20 seconds, ReadAllLines throws and the test fails.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        var lines = File.ReadAllLines(record);
        // The leading "1" is the script's argument count: the whole address arrived as a single
        // argument, in the escaped form that Uri gives it.
        Assert.Equal(new[] { "1", new Uri(url).AbsoluteUri }, lines);
        Assert.False(File.Exists(marker));
        // The two refused addresses, a file link and one with spaces and a shell command, log one
        // warning apiece; the accepted one logs none.
        Assert.Equal(2, logged.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_clipboard_fails_soft_without_a_window_and_keeps_unicode_text_with_one()
    {
        var run = AudioProbeRun.Start("clipboard", new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = "dummy" });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("False", run.Value("BEFORE_SET"));
        Assert.Equal("False", run.Value("BEFORE_SET_AGAIN"));
        Assert.Equal("0", run.Value("INIT"));
        Assert.Equal("True", run.Value("AFTER_SET"));
        // The probe's text contains NUL characters, and what comes back from the clipboard is
        // expected without them.
        string expected = Probe.ClipboardText.Replace("\0", "");
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(Convert.FromHexString(run.Value("AFTER_GET_HEX")!)));
        // Setting the clipboard fails twice before the window exists, yet only one warning is
        // logged.
        var warning = Assert.Single(run.Warnings);
        Assert.Contains("Clipboard unavailable", warning);
    }
}
