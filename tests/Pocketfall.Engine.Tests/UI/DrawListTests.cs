/*
 * Checks the flat list of graphics that a frame would draw: its order, the alpha each item
 * inherits from its fading groups, and the clip set by a mask. One scene with two canvases is
 * collected three times into the same list, first as built, then with a group ignoring its
 * parents, then after a fade, so each stage depends on the state left by the one before.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Graphics_come_in_draw_order_with_the_groups_alpha_and_the_masks_clip()
    {
        var runner = new HeadlessRunner();
        FadingGroup outer = null!, inner = null!;
        runner.Load(scene =>
        {
            // The top canvas is created first on purpose: its higher sort order, not its age, must
            // put the popup last.
            var top = UIKit.Canvas(scene, "top", sortOrder: 2).GameObject;
            var bottom = UIKit.Canvas(scene, "bottom", sortOrder: 1).GameObject;
            UIKit.Panel(top, "popup", 0, 0, 100, 100);
            var screen = UIKit.Panel(bottom, "screen", 0, 0, 1080, 1920).GameObject;
            outer = screen.AddComponent<FadingGroup>();
            outer.Alpha = 0.5f;
            var card = UIKit.Panel(screen, "card", 10, 10, 500, 500).GameObject;
            inner = card.AddComponent<FadingGroup>();
            inner.Alpha = 0.5f;
            card.AddComponent<RectMask>();
            var text = UIKit.Box(card, "title", 400, 400, 300, 300).AddComponent<Label>();
            // Group alphas multiply, 0.5 * 0.5 = 0.25, and then the colour's own: 0.8 * 0.25 =
            // 0.2. The green run below has no alpha in its tag and gets the same 0.2.
            text.Color = new Color(1, 0, 0, 0.8f);
            text.RichText = true;
            text.Text = "Win <color=#00FF00>500</color>";
            // An inactive object and, on the next line, a disabled component are two separate ways
            // to be left out.
            UIKit.Panel(card, "hidden", 0, 0, 10, 10).GameObject.SetActive(false);
            UIKit.Panel(screen, "footer", 0, 0, 1080, 100).Enabled = false;
        });
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(runner.Host, items);
        Assert.Equal(new[] { "screen", "card", "title", "popup" }, items.Select(i => i.Graphic.Name));
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f, 1f }, items.Select(i => i.Alpha));
        var title = items[2];
        Assert.Equal(new Color(1, 0, 0, 0.2f), title.Color);
        Assert.Equal(title.Color, title.Graphic.DrawColor);
        var layout = ((Label)title.Graphic).GetLayout();
        Assert.Equal(new Color(1, 0, 0, 0.2f), title.RunColor(layout.Runs[0]));
        Assert.Equal(new Color(0, 1, 0, 0.2f), title.RunColor(layout.Runs[1]));
        Assert.True(title.Clipped);
        Assert.Equal(new Rect(10, 10, 500, 500), title.ClipRect);
        Assert.False(items[0].Clipped);

        inner.IgnoreParentGroups = true;
        // Collect replaces the list's contents, so index 2 is still the title, now at the inner
        // group's 0.5 alone.
        UIDrawList.Collect(runner.Host, items);
        Assert.Equal(0.5f, items[2].Alpha);
        Assert.Equal(0.5f, items[2].Graphic.EffectiveAlpha);

        // A fully faded group leaves its subtree out; fading it back in brings it back.
        outer.IgnoreParentGroups = false;
        outer.DoFade(0f, 0.2f).SetEase(Ease.Linear);
        // The inner group still ignores its parents' alpha, yet it goes too once the outer group
        // reaches 0.
        runner.RunSeconds(0.3f);
        UIDrawList.Collect(runner.Host, items);
        Assert.Equal(new[] { "popup" }, items.Select(i => i.Graphic.Name));
    }
}
