/*
 * Checks how player names are judged, shortened and laid out. The first two tests call the name
 * helpers directly, the second with an approximate text measurer. The last builds a leaderboard
 * row and a standings row on one canvas, steps a frame, and compares screen rectangles so that a
 * long name can't run into the score.
 */
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Tournament;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Platform;

public class DisplayNameTests
{
    [Theory]
    [InlineData("\u3164", false)]
    [InlineData("\u1160\u1160", false)]
    [InlineData("\uFDFD\uFDFD", false)]
    [InlineData("   ", false)]
    [InlineData("\u0301", false)]
    [InlineData("", false)]
    [InlineData("Ana", true)]
    [InlineData("\u3164Ana", true)]
    [InlineData("🎯", true)]
    [InlineData("_", true)]
    public void A_name_is_visible_when_some_character_draws_a_mark(string name, bool visible)
    {
        Assert.Equal(visible, DisplayNames.HasVisibleCharacter(name));
        if (visible) Assert.Null(ServicePlatform.CheckName(name));
        else if (name.Trim().Length > 0) Assert.Equal("That name has no visible characters.", ServicePlatform.CheckName(name));
    }

    [Fact]
    public void A_long_name_is_cut_with_an_ellipsis_and_keeps_its_suffix()
    {
        var m = ApproximateTextMeasurer.Instance;
        var name = new string('W', 24);
        var fitted = DisplayNames.Fit(name, " (you)", 470, 42, bold: true, m);
        Assert.EndsWith("… (you)", fitted);
        Assert.StartsWith("WWW", fitted);
        Assert.True(m.MeasureWidth(fitted, 42, true) <= 470);
        // Puts one more W before the ellipsis: if that still fitted in 470, the name was cut
        // shorter than needed.
        Assert.True(m.MeasureWidth(fitted.Replace("…", "W…"), 42, true) > 470, "it keeps as much of the name as fits");
        Assert.Equal("Ana (you)", DisplayNames.Fit("Ana", " (you)", 470, 42, true, m));
        // A surrogate pair is never split.
        var emoji = string.Concat(Enumerable.Repeat("🎯", 24));
        Assert.DoesNotContain('\uFFFD', DisplayNames.Fit(emoji, "", 300, 42, false, m));
        // Each emoji takes two chars, so a cut at an odd char count would leave half a pair.
        Assert.True(char.IsSurrogatePair(DisplayNames.Fit(emoji, "", 300, 42, false, m), 0));
    }

    [Fact]
    public void A_24_character_name_stays_left_of_the_score_column_in_the_leaderboard_and_the_standings()
    {
        using var runner = new HeadlessRunner();
        Pocketfall.Game.Services.LeaderboardRow row = null!;
        runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "c");
            row = LeaderboardScene.BuildRow(canvas.GameObject, GameAssets.Art(scene.Host));
            PlatformWidgets.StandingRow(canvas.GameObject, new MatchStanding(0, new string('M', 24), 123_456, IsPlayer: true));
        });
        // The row is assigned inside the load callback, so it can be bound only after Load has run
        // it.
        row.Bind(12, new string('M', 24), 9_999_999);
        runner.Step();
        AssertNameClear(row.name!, row.score!);
        var standing = runner.Scene.FindAll<Label>().Where(l => l.GameObject.Name == "Name").Last();
        var score = runner.Scene.FindAll<Label>().Where(l => l.GameObject.Name == "Score").Last();
        Assert.EndsWith("… (you)", standing.Text);
        AssertNameClear(standing, score);

        // A name that draws nothing is replaced by "Player" when the row is bound.
        row.Bind(1, "\u3164\u3164", 10);
        Assert.Equal("Player", row.name!.Text);
    }

    /// <summary>
    /// Takes the score text as ending at its box's right edge and works back by its width. With a
    /// box from 400 to 600, a preferred width of 240 and a scale of 0.5, the text begins at 480, so
    /// the name column must end by 480. The name itself must stay on one line and inside its
    /// column, with half a unit of slack.
    /// </summary>
    static void AssertNameClear(Label name, Label score)
    {
        Assert.Single(name.GetLayout().Lines);
        var nameRect = UIGeometry.ScreenRect(name.RectTransform!);
        var scoreRect = UIGeometry.ScreenRect(score.RectTransform!);
        float textRight = nameRect.X + name.PreferredWidth * name.ScreenScale;
        Assert.True(textRight <= nameRect.X + nameRect.Width + 0.5f, $"'{name.Text}' is wider than its column");
        Assert.True(nameRect.X + nameRect.Width <= scoreRect.X + scoreRect.Width - score.PreferredWidth * score.ScreenScale,
            "the name column ends before the score's text begins");
    }
}
