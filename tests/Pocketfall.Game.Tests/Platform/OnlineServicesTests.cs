/*
 * Runs the online services client against a live server, first for sign-in and its token file,
 * then for the leaderboard. Every run follows one order: a runner on the server's address, the
 * client taken from its host, initialisation, anonymous sign-in, then the calls under test. The
 * runner's Await and Pump advance frames until an answer is in, so the test body stays in step
 * with the main thread. Runners that share a data folder share the token file, which stands for
 * one device started several times.
 */
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Tests.Data;

namespace Pocketfall.Game.Tests.Platform;

public sealed class OnlineServicesTests
{
    [Fact]
    public async Task Sign_in_keeps_its_token_in_an_owner_only_file_and_the_next_run_is_the_same_player()
    {
        await using var services = await LiveServices.StartAsync();
        using var data = new TempFolder();

        var first = Net.Runner(services.BaseAddress, data.Path);
        var nimbo = OnlineServices.Of(first.Host);
        first.Await(nimbo.InitializeAsync());
        // An await begun during a frame resumes on the main thread, during a later frame.
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below fails if the continuation never
        // stores its own.
        int resumedOn = -1;
        bool inFrame = false;
        async Task SignInAndNote()
        {
            await nimbo.SignInAnonymouslyAsync();
            resumedOn = Environment.CurrentManagedThreadId;
            inFrame = first.Host.InFrame;
        }
        Task? signIn = null;
        // Posting makes the sign-in start inside a frame; called directly from the test it would
        // start between frames and the resume rule would go untested.
        first.Host.MainThread.Post(() => signIn = SignInAndNote());
        first.Pump(() => signIn is { IsCompleted: true });
        // The task has already completed, so this only rethrows a failure that the pump's
        // condition would hide.
        await signIn!;
        Assert.Equal(mainThread, resumedOn);
        Assert.True(inFrame);
        var id = nimbo.PlayerId;
        Assert.False(string.IsNullOrEmpty(id));

        var file = Path.Combine(data.Path, OnlineServices.TokenFileName);
        Assert.Equal(file, nimbo.TokenFilePath);
        var token = File.ReadAllText(file);
        Assert.True(SessionTokenFile.LooksLikeToken(token));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The token identifies the player, so its text must not turn up in any log message.
        Assert.DoesNotContain(first.LogEntries, e => e.Message.Contains(token, StringComparison.Ordinal));

        // Someone loosened the file: the next run tightens it again and keeps the player.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var second = Net.Runner(services.BaseAddress, data.Path);
        var again = OnlineServices.Of(second.Host);
        second.Await(again.InitializeAsync());
        second.Await(again.SignInAnonymouslyAsync());
        Assert.Equal(id, again.PlayerId);
        // An unchanged file shows that the second run reused the stored token instead of
        // registering again and overwriting it.
        Assert.Equal(token, File.ReadAllText(file));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(second.LogEntries, e => e.Message.Contains(token, StringComparison.Ordinal));

        // A token the server does not know (its database was replaced) makes a new player and a new file.
        File.WriteAllText(file, new string('x', 43));
        var third = Net.Runner(services.BaseAddress, data.Path);
        var fresh = OnlineServices.Of(third.Host);
        third.Await(fresh.InitializeAsync());
        third.Await(fresh.SignInAnonymouslyAsync());
        Assert.NotEqual(id, fresh.PlayerId);
        Assert.NotEqual(new string('x', 43), File.ReadAllText(file));
    }

    [Fact]
    public async Task Leaderboard_calls_answer_names_ranks_and_the_own_entry()
    {
        await using var services = await LiveServices.StartAsync();
        var runner = Net.Runner(services.BaseAddress);
        var nimbo = OnlineServices.Of(runner.Host);
        runner.Await(nimbo.InitializeAsync());
        runner.Await(nimbo.SignInAnonymouslyAsync());

        // No score yet: the own entry is a 404.
        var missing = Assert.Throws<ServiceException>(() => runner.Await(nimbo.GetPlayerScoreAsync("Board")));
        Assert.Equal(404, missing.Status);

        // The answer is the stored name, with the blanks around it trimmed.
        Assert.Equal("Ana", runner.Await(nimbo.UpdatePlayerNameAsync("  Ana ")));
        var entry = runner.Await(nimbo.AddPlayerScoreAsync("Board", 1090));
        // Ranks count from zero, so the only entry on the board has rank 0. The three calls must
        // all give an equal entry.
        Assert.Equal(new OnlineLeaderboardEntry(nimbo.PlayerId!, "Ana", 0, 1090), entry);
        var top = runner.Await(nimbo.GetScoresAsync("Board", 30));
        Assert.Equal(entry, Assert.Single(top));
        Assert.Equal(entry, runner.Await(nimbo.GetPlayerScoreAsync("Board")));

        // A name the services refuse is an error with their reason.
        var refused = Assert.Throws<ServiceException>(() => runner.Await(nimbo.UpdatePlayerNameAsync(new string('n', 40))));
        Assert.Equal(400, refused.Status);
        Assert.Contains("1 to 24 characters", refused.Message);
    }
}
