/*
 * Checks how the platform's saved state is read from disk. Each test writes a file by hand into a
 * temporary folder, loads it with PlatformState.Load and inspects both the state and what is left
 * in the folder. Damage must cost the player neither the start-up nor the old file's content,
 * while a byte order mark must not count as damage.
 */
using System.Text;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Tests.Data;
using Pocketfall.Game.Tournament;

namespace Pocketfall.Game.Tests.Platform;

public class PlatformStateTests
{
    // Damaged files a player can end up with; each is set aside and the platform starts afresh.
    [Theory]
    [InlineData("""{"displayName":"Ana","tickets":40,"tickets":9999}""")]
    [InlineData("""{"displayName":"Ana","tickets":99999999999999999999}""")]
    [InlineData("""{"displayName":"Ana","tickets":"lots"}""")]
    [InlineData("""{"displayName":{"first":"Ana"}}""")]
    [InlineData("""{"displayName":"Ana","settledMatches":[{"id":1}]}""")]
    [InlineData("""{"displayName":"Ana","musicVolume":"loud"}""")]
    [InlineData("""{"displayName":"Ana","tick""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_damaged_platform_file_is_set_aside_and_the_platform_starts_afresh(string content)
    {
        // The cases cover a repeated member, a number beyond 64 bits, wrong value types, a cut-off
        // text, a root that is no object, and text that is no JSON.
        using var data = new TempFolder();
        using var runner = new HeadlessRunner();
        var path = Path.Combine(data.Path, PlatformState.FileName);
        File.WriteAllText(path, content);

        var state = PlatformState.Load(data.Path, runner.Host.Log);

        // Most cases hold a readable name, yet it must not survive: a file is taken whole or not
        // at all, so no half-read state appears.
        Assert.Equal("", state.DisplayName);
        Assert.Equal(PlatformState.StartingTickets, state.Tickets);
        Assert.Equal(1f, state.MusicVolume);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(data.Path, PlatformState.FileName + ".corrupt-*"));
        // The renamed file keeps the damaged text unchanged, so it can still be examined.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(runner.LogEntries, e => e.Message.Contains("moved to") && e.Message.Contains("starts afresh"));

        // The fresh state saves and reads back cleanly.
        state.SetDisplayName("Ben");
        // Loading straight after the setter shows that setting the name writes the file, without a
        // separate save.
        Assert.Equal("Ben", PlatformState.Load(data.Path, runner.Host.Log).DisplayName);
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        using var data = new TempFolder();
        using var runner = new HeadlessRunner();
        // Passing true makes the encoding write its three-byte mark before the JSON.
        File.WriteAllText(Path.Combine(data.Path, PlatformState.FileName), """{"displayName":"Ana","tickets":12}""", new UTF8Encoding(true));
        var state = PlatformState.Load(data.Path, runner.Host.Log);
        Assert.Equal("Ana", state.DisplayName);
        Assert.Equal(12, state.Tickets);
        Assert.Empty(Directory.GetFiles(data.Path, "*.corrupt-*"));
    }
}
