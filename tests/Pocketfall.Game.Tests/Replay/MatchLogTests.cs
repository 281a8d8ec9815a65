/*
 * Checks the text form of a match log in both directions, the recorder that puts it on disk, and
 * the launcher that opens it. The format tests need no game: they parse strings and compare the
 * events, the end or the exact error message. The disk tests run a headless match with a bot, wait
 * for the recorder's writes and compare the file with the recorder's own text, both in mid-match
 * and after the end. They share a rule that the parser must keep: a last line without its newline
 * is dropped, while a whole line that is wrong is refused.
 */
using System.Numerics;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tests.Data;

namespace Pocketfall.Game.Tests.Replay;

public sealed class MatchLogTests
{
    /// <summary>
    /// Two header lines, then one line per event with its kind and step, the steps never going down
    /// (30, 60, 70 and so on up to 900). One test compares ToText with this string whole, so the
    /// spacing, number forms and final newline must be just what the writer produces.
    /// </summary>
    const string Sample = "pocketfall-match 1\nseed 42 clock 120\nshot 30 0.1 -3.5 0 45\noffer 60 3 0 4\npick 70 4\npower 110 4\nhold 200\nrun 260\nshot 400 -1.25 -3.5 2.5 30.5\nend 900 strikers 120 120\n";

    [Fact]
    public void A_log_reads_back_to_the_same_text_and_floats_to_the_bit()
    {
        var log = MatchLog.Parse(Sample);
        Assert.Equal(42, log.Seed);
        Assert.Equal(2, log.ShotCount);
        // The last event is the shot at step 400: the end line goes into End and is not one of the
        // Events.
        Assert.Equal(new Vector2(-1.25f, -3.5f), log.Events[^1].Placement);
        Assert.Equal(new MatchEnd(900, "strikers", 120, 120), log.End);
        Assert.Equal(Sample, log.ToText());
        // A third has no exact decimal form, so the log must write enough digits for the parser to
        // find the same float again. Comparing bits rather than values leaves no room for a
        // tolerance.
        float odd = 0.1f + 0.2f;
        var round = MatchLog.Parse(MatchLog.Header(7, 120) + MatchLog.Line(new MatchEvent(MatchEventKind.Shot, 5, new Vector2(odd, -3.5f), new Vector2(odd, 1f / 3f))));
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(round.Events[0].Impulse.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(odd), BitConverter.SingleToInt32Bits(round.Events[0].Placement.X));
    }

    [Fact]
    public void A_file_cut_short_reads_up_to_its_last_whole_line()
    {
        // Seven characters of "shot 400" leave "shot 40", so the cut falls inside the step number.
        // Read as an event it would be short of values and lie before step 260; having no newline,
        // it is dropped without an error.
        int cut = Sample.IndexOf("shot 400", StringComparison.Ordinal) + 7;
        var log = MatchLog.Parse(Sample[..cut]);
        Assert.Null(log.End);
        Assert.Equal(1, log.ShotCount);
        Assert.Equal(MatchEventKind.Run, log.Events[^1].Kind);
    }

    [Theory]
    [InlineData("", "the log has no header")]
    [InlineData("hello 1\nseed 1 clock 120\n", "not a match log")]
    [InlineData("pocketfall-match 9\nseed 1 clock 120\n", "log version 9 is not supported")]
    [InlineData("pocketfall-match 1\nseed x clock 120\n", "line 2: \"x\" is not a whole number")]
    [InlineData("pocketfall-match 1\nseed 1 clock 120\nshot 10 0 -3.5 1\n", "line 3: \"shot\" takes 5 values")]
    [InlineData("pocketfall-match 1\nseed 1 clock 120\nshot 10 0 -3.5 NaN 1\n", "line 3: \"NaN\" is not a number")]
    [InlineData("pocketfall-match 1\nseed 1 clock 120\nshot 10 0 -3.5 1 1\nshot 5 0 -3.5 1 1\n", "line 4: steps go backwards")]
    [InlineData("pocketfall-match 1\nseed 1 clock 120\nshot 99999999 0 -3.5 1 1\n", "line 3: step 99999999 is out of range")]
    [InlineData("pocketfall-match 1\nseed 1 clock 120\nteleport 10\n", "line 3: unknown event \"teleport\"")]
    [InlineData("pocketfall-match 1\nseed 1 clock 120\nend 10 time 0 0\nshot 20 0 -3.5 1 1\n", "line 4: text after the end")]
    public void A_malformed_log_is_refused_with_its_line_and_reason(string text, string reason)
    {
        var e = Assert.Throws<MatchLogException>(() => MatchLog.Parse(text));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void Limits_are_checked_before_anything_is_read_further()
    {
        // One shot more than the limit, each on its own rising step, so the order rule is kept and
        // the number of shots is what breaks a rule.
        var big = MatchLog.Header(1, 120) + string.Concat(Enumerable.Range(0, MatchLog.MaxShots + 1).Select(i => MatchLog.Line(new MatchEvent(MatchEventKind.Shot, i, new Vector2(0, -3.5f), new Vector2(0, 20)))));
        var e = Assert.Throws<MatchLogException>(() => MatchLog.Parse(big));
        Assert.Contains("over", e.Message);
    }

    static string ReadShared(string path)
    {
        // Sharing both reading and writing lets the file be opened while the recorder still has it
        // open for writing; a plain read could be refused on Windows.
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(read);
        return reader.ReadToEnd();
    }

    [Fact]
    public void The_recorder_writes_the_match_to_the_data_folder_turn_by_turn_and_a_crash_leaves_it_readable()
    {
        using var data = new TempFolder();
        // Disposed by hand further down, because the file has to be looked at both while the match
        // is alive and after it is gone.
        var runner = new HeadlessRunner(seed: 3, dataFolder: data.Path);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions()));
        runner.Step();
        var bot = new Pocketfall.Game.Match.MatchBot(runner);
        Assert.True(bot.Play(new Pocketfall.Game.Match.BotShot(0.5f, new Vector2(0, 3f))));
        Assert.True(bot.Play(bot.RandomShot()));
        var recorder = runner.Scene.Find<MatchRecorder>()!;
        var path = recorder.FilePath!;
        Assert.StartsWith(Path.Combine(data.Path, MatchRecorder.FolderName), path);
        // The file can lag behind the recorder's text, so this wait must come before the read for
        // the two to be comparable.
        Assert.True(recorder.WaitForWrites(TimeSpan.FromSeconds(10)));

        // The game dies here, in the second turn: nothing is closed. The file holds whole lines up
        // to that turn's shot, and reads as the match so far.
        var onDisk = ReadShared(path);
        Assert.Equal(recorder.Text, onDisk);
        var log = MatchLog.Parse(onDisk);
        Assert.Equal(recorder.Seed, log.Seed);
        Assert.Equal(2, log.ShotCount);
        Assert.Null(log.End);
        runner.Dispose();
        // Waits once more, so that the broken line appended next comes after all that the recorder
        // wrote.
        Assert.True(recorder.WaitForWrites(TimeSpan.FromSeconds(10)));
        // A write cut short in the middle of a line: the whole lines before it still read.
        File.AppendAllText(path, "shot 12");
        Assert.Equal(2, MatchLog.Parse(ReadShared(path)).ShotCount);
    }

    [Fact]
    public void A_match_that_ends_leaves_its_whole_log_on_disk_and_a_quit_mid_match_waits_for_it()
    {
        using var data = new TempFolder();
        var runner = new HeadlessRunner(seed: 4, dataFolder: data.Path);
        runner.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions { MatchSeconds = 20f }));
        runner.Step();
        var recorder = runner.Scene.Find<MatchRecorder>()!;
        var bot = new Pocketfall.Game.Match.MatchBot(runner);
        Assert.True(bot.Play(new Pocketfall.Game.Match.BotShot(0.5f, new Vector2(0, 3f))));
        // The limit is three times the 20 second match, so the clock can end it without any
        // further shots. The assert that follows tells a finished match from a limit that ran out.
        runner.RunUntil(() => recorder.Ended, 60f);
        Assert.True(recorder.Ended);
        Assert.True(recorder.WaitForWrites(TimeSpan.FromSeconds(10)));
        var log = MatchLog.Parse(ReadShared(recorder.FilePath!));
        Assert.Equal(recorder.Text, ReadShared(recorder.FilePath!));
        Assert.NotNull(log.End);
        runner.Dispose();

        // The game quits in the middle of the next match: the lines so far are on disk when the quit returns.
        var again = new HeadlessRunner(seed: 5, dataFolder: data.Path, utcNow: new DateTime(2026, 12, 2, 12, 0, 0, DateTimeKind.Utc));
        again.Load(1, "match", scene => MatchScene.Build(scene, new MatchOptions()));
        again.Step();
        var second = again.Scene.Find<MatchRecorder>()!;
        Assert.True(new Pocketfall.Game.Match.MatchBot(again).Play(new Pocketfall.Game.Match.BotShot(0.4f, new Vector2(0.5f, 3f))));
        // There is no WaitForWrites after this call: the read that follows matches only if the
        // quit itself held on until the lines were written.
        again.Host.NotifyQuitting();
        Assert.Equal(second.Text, ReadShared(second.FilePath!));
        Assert.Equal(1, MatchLog.Parse(second.Text).ShotCount);
        again.Dispose();
    }

    [Fact]
    public void A_replay_file_that_cannot_be_read_or_is_no_log_is_one_message_and_nothing_loads()
    {
        using var data = new TempFolder();
        using var runner = new HeadlessRunner(seed: 1, dataFolder: data.Path);
        // With the match scene registered a load could succeed, which gives the scene name check
        // at the end its meaning.
        runner.Host.Scenes.Register(Pocketfall.Engine.Core.SceneManager.Match, "match", MatchScene.Build);
        var missing = ReplayLauncher.WatchFile(runner.Host, Path.Combine(data.Path, "none.match"));
        Assert.StartsWith("The replay '", missing);
        Assert.Contains("cannot be read", missing);
        var junk = Path.Combine(data.Path, "junk.match");
        File.WriteAllText(junk, "not a log\n");
        // The junk file has a single line and a header takes two, so the reason is the missing
        // header and not "not a match log".
        Assert.EndsWith("is not a match log: the log has no header", ReplayLauncher.WatchFile(runner.Host, junk));
        // Gives a requested scene load a frame to happen before the name is checked.
        runner.Step();
        Assert.NotEqual("match", runner.Scene.Name);
    }
}
