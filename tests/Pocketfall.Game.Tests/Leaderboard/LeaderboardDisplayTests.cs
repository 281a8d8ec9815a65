/*
 * Checks how the leaderboard turns its data into what the player reads: names, ranks, medals,
 * scores, row colours and the season countdown. Name and countdown rules are called directly as
 * static methods of LeaderboardTop. Row tests build a bare LeaderboardRow in a headless runner
 * through Row, then bind values to it and read its labels and images. No services are contacted,
 * so the results depend only on the arguments, the culture and the runner's clock.
 */
using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Services;
using Pocketfall.Game.Tests.Data;

namespace Pocketfall.Game.Tests.Leaderboard;

public sealed class LeaderboardDisplayTests
{
    /// <summary>
    /// Only the part from the last # on is cut, so "A#b#c" keeps "A#b", and a name that would
    /// become empty, like "#48", stays whole. Without a name the first six characters of the id
    /// stand in, or all of a shorter id, and "Player" when both are empty.
    /// </summary>
    [Theory]
    [InlineData("Ana#48", "p1", "Ana")]
    [InlineData("#48", "p1", "#48")]
    [InlineData("A#b#c", "p1", "A#b")]
    [InlineData("Plain", "p1", "Plain")]
    [InlineData("", "abcdefghi", "abcdef")]
    [InlineData("", "abc", "abc")]
    [InlineData("", "", "Player")]
    public void An_entry_shows_its_pretty_name_or_its_abbreviated_id(string name, string id, string shown) =>
        Assert.Equal(shown, LeaderboardTop.DisplayName(new OnlineLeaderboardEntry(id, name, 0, 0)));

    private static readonly Texture Pixel = new("px", 1, 1);
    /// <summary>
    /// The three share one pixel, so the tests tell them apart by name.
    /// </summary>
    private static readonly Sprite Gold = new("gold", Pixel, 0, 0, 1, 1), Silver = new("silver", Pixel, 0, 0, 1, 1), Bronze = new("bronze", Pixel, 0, 0, 1, 1);

    private static LeaderboardRow Row(HeadlessRunner runner)
    {
        // Filled inside the Load callback, which has run by the time Load returns.
        LeaderboardRow row = null!;
        runner.Load(scene =>
        {
            var canvas = scene.CreateUIObject("canvas");
            canvas.AddComponent<Canvas>();
            var obj = new GameObject("row", canvas, ui: true);
            var background = obj.AddComponent<Image>();
            // The parts are wired in the configuring callback, so the row has its labels, icon and
            // sprites before the first Bind.
            row = obj.AddComponent<LeaderboardRow>(r =>
            {
                r.background = background;
                r.rank = new GameObject("rank", obj, ui: true).AddComponent<Label>();
                r.name = new GameObject("name", obj, ui: true).AddComponent<Label>();
                r.score = new GameObject("score", obj, ui: true).AddComponent<Label>();
                r.rankIcon = new GameObject("medal", obj, ui: true).AddComponent<Image>();
                r.firstPlaceSprite = Gold;
                r.secondPlaceSprite = Silver;
                r.thirdPlaceSprite = Bronze;
            });
        });
        return row;
    }

    [Theory]
    [InlineData(0, "gold")]
    [InlineData(1, "silver")]
    [InlineData(2, "bronze")]
    [InlineData(3, null)]
    [InlineData(44, null)]
    public void The_first_three_ranks_show_medals_and_the_rest_their_number(long serviceRank, string? medal)
    {
        // The service counts ranks from 0 and Bind takes them from 1, hence the + 1 below: service
        // rank 44 shows as "45", and 0 gets the gold medal.
        var row = Row(new HeadlessRunner());
        // First as a medal row and then the other way round, so each state is really switched.
        row.Bind(medal is null ? 1 : 4, "x", 0);
        row.Bind(serviceRank + 1, "x", 0);

        if (medal is null)
        {
            Assert.True(row.rank!.GameObject.ActiveSelf);
            Assert.Equal((serviceRank + 1).ToString(CultureInfo.InvariantCulture), row.rank.Text);
            Assert.False(row.rankIcon!.GameObject.ActiveSelf);
        }
        else
        {
            Assert.True(row.rankIcon!.GameObject.ActiveSelf);
            Assert.Equal(medal, row.rankIcon.Sprite?.Name);
            Assert.False(row.rank!.GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("en-US", 1234567, "1,234,567")]
    [InlineData("de-DE", 12345, "12.345")]
    [InlineData("en-US", 999, "999")]
    public void Scores_show_with_the_locales_group_separator(string culture, long score, string shown)
    {
        // The culture must be in force before Bind, because that is when the score becomes text.
        using var _ = new CultureScope(culture);
        var row = Row(new HeadlessRunner());
        row.Bind(5, "Ana", score);
        Assert.Equal(shown, row.score!.Text);
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData("   ", "Player")]
    [InlineData("<color=red>Boss</color>", "<color=red>Boss</color>")]
    public void Names_are_plain_text_and_blank_ones_read_Player(string name, string shown)
    {
        var row = Row(new HeadlessRunner());
        // Switched on first, so that finding it off afterwards is Bind's doing and not a default.
        // With it off, tags in a name show as typed.
        row.name!.RichText = true;
        row.Bind(7, name, 10);
        Assert.Equal(shown, row.name.Text);
        Assert.False(row.name.RichText);
    }

    [Fact]
    public void Highlighting_paints_the_background()
    {
        var row = Row(new HeadlessRunner());
        row.SetHighlighted(true);
        Assert.Equal(new Color(0.9f, 1f, 0.8f, 1f), row.background!.Color);
        row.SetHighlighted(false);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), row.background.Color);
    }

    /// <summary>
    /// The season ends at 2026-03-28 00:00 UTC. From 24 March 19:00 that is 3 days and 5 hours;
    /// half an hour before the end both parts round down to "0d 00h". At the end and after it the
    /// text is "00d 00h", with two digits for the days, where a running countdown leaves them
    /// unpadded.
    /// </summary>
    [Theory]
    [InlineData("2026-03-28T00:00:01Z", "Time Remaining : 00d 00h")]
    [InlineData("2026-03-28T00:00:00Z", "Time Remaining : 00d 00h")]
    [InlineData("2026-03-24T19:00:00Z", "Time Remaining : 3d 05h")]
    [InlineData("2026-03-27T23:30:00Z", "Time Remaining : 0d 00h")]
    [InlineData("2026-01-01T00:00:00Z", "Time Remaining : 86d 00h")]
    public void The_countdown_counts_whole_days_and_hours_to_the_seasons_end(string now, string text) =>
        Assert.Equal(text, LeaderboardTop.CountdownText(LeaderboardTop.DefaultSeasonEnd,
            DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal)));

    [Fact]
    public void The_screen_writes_and_logs_its_countdown_once_when_created()
    {
        var runner = new HeadlessRunner(utcNow: new DateTime(2026, 3, 24, 19, 0, 0, DateTimeKind.Utc));
        ServiceEndpoints.Register(runner.Host, null);
        Label countdown = null!;
        runner.Load(scene =>
        {
            var obj = scene.CreateUIObject("screen");
            countdown = new GameObject("countdown", obj, ui: true).AddComponent<Label>();
            // The label is handed over while the component is being added, since the screen writes
            // to it on creation.
            obj.AddComponent<LeaderboardTop>(t => t.countdownText = countdown);
        });
        Assert.Equal("Time Remaining : 3d 05h", countdown.Text);
        Assert.True(runner.Logged("[LeaderboardTop] Time Remaining : 3d 05h"));

        // It does not tick.
        runner.MoveClock(TimeSpan.FromHours(3));
        // Three hours later a fresh text would read 3d 02h, so the old one shows that nothing
        // rewrote it.
        runner.RunSeconds(1);
        Assert.Equal("Time Remaining : 3d 05h", countdown.Text);
    }
}
