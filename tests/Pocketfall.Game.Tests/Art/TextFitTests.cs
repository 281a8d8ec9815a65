/*
 * Checks that label text stays inside its box by shrinking. One test loads the gallery scene and
 * asks its active labels whether they fit, the other builds a single label on a canvas and
 * compares the fitted size with the size asked for. Both step the runner once after loading,
 * before they read a label.
 */
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Art;

public class TextFitTests
{
    [Fact]
    public void No_label_of_the_longest_text_screen_leaves_its_box()
    {
        using var runner = new HeadlessRunner();
        runner.Load(TextFitGallery.BuildIndex, TextFitGallery.Name, TextFitGallery.Build);
        runner.Step();
        var labels = runner.Scene.FindAll<Label>(includeInactive: false);
        // Keeps the emptiness check below from passing merely because the gallery built hardly any
        // labels.
        Assert.True(labels.Count >= 15);
        var spilling = labels.Where(l => !l.TextFits).Select(l => $"{l.GameObject.Name} '{l.Text}' {l.GetLayout().Width:F0} in {l.RectTransform!.Rect.Width:F0}");
        Assert.Empty(spilling);
        // Some of them only fit because they were drawn smaller: the shrinking is what keeps them in.
        Assert.Contains(labels, l => l.FittedFontSize < l.FontSize);
    }

    [Theory]
    [InlineData("Board Backgrounds", 260f, 32f, false)]
    [InlineData("A", 260f, 32f, true)]
    public void A_label_too_long_for_its_box_shrinks_down_to_its_smallest_size_and_no_further(string text, float width, float size, bool fullSize)
    {
        using var runner = new HeadlessRunner();
        Label label = null!;
        runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "c").GameObject;
            label = Ui.Label(canvas, "l", text, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(width, 56), size, Pocketfall.Engine.Core.Color.White, bold: true);
        });
        runner.Step();
        Assert.True(label.TextFits);
        // Exact float equality works here: a label that fits as it is keeps the very size it was
        // given.
        Assert.Equal(fullSize, label.FittedFontSize == size);
        label.Text = new string('W', 80);
        // No Step follows the new text, so GetLayout has to lay out the changed text when asked.
        Assert.Equal(label.MinFontSize, label.GetLayout().Runs[0].FontSize, 3);
        Assert.False(label.TextFits);                 // past the smallest size it is allowed to spill, not to vanish
    }
}
