/*
 * Covers two separate tutorials. TutorialScreen is a scene of pages turned by swipes or buttons;
 * Pages loads it, Swipe drags across it, and AssertOnPage checks the page number, the screen's
 * position and the dots together. TutorialManager plays an animation of a hand and a striker
 * inside the menu, and its test checks that hiding it midway restores the rest poses. Positions
 * are compared with values captured before anything moves, so each test records its rest position
 * first.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Tests.Shell;

public sealed class TutorialTests
{
    /// <summary>
    /// The fixture is returned undisposed and belongs to the caller, which is why each test wraps
    /// it in a using block.
    /// </summary>
    private static (ShellFixture f, TutorialScreen screen) Pages()
    {
        var f = new ShellFixture();
        f.Runner.Load(SceneManager.Tutorial, TutorialScene.Name, TutorialScene.Build);
        f.Runner.Step(2);
        return (f, f.Find<TutorialScreen>());
    }

    private static void Swipe(ShellFixture f, float fraction)
    {
        // A swipe of a fraction of the screen width across the middle of the page (positive: to the left).
        float w = f.Host.Screen.Width, y = f.Host.Screen.Height * 0.55f;
        // The drag is centred on the screen. At a width of 1000, a fraction of 0.4 runs from x =
        // 700 to x = 300, and -0.4 runs the other way.
        var from = new Vector2(w * 0.5f + w * fraction / 2, y);
        var to = new Vector2(w * 0.5f - w * fraction / 2, y);
        f.Runner.Drag(from, to, frames: 12);
        // Leaves time for the page to settle, whether it turns or springs back.
        f.Runner.RunSeconds(0.5f);
    }

    /// <summary>
    /// Page n lies n screen widths to the left of rest: at a width of 1000, page 2 is at restX -
    /// 2000, within half a unit. The caller must have read restX on page 0. Just the current page's
    /// dot may carry the active colour.
    /// </summary>
    private static void AssertOnPage(TutorialScreen screen, int page, float restX)
    {
        Assert.Equal(page, screen.currentPage);
        Assert.Equal(restX - page * screen.Host.Screen.Width, screen.Transform.Position.X, 0.5);
        for (int i = 0; i < screen.paginationDots.Count; i++)
            Assert.Equal(i == page ? screen.activeColor : screen.inactiveColor, screen.paginationDots[i].Color);
    }

    [Fact]
    public void A_long_swipe_turns_the_page_and_a_short_one_springs_back()
    {
        var (f, screen) = Pages();
        using (f)
        {
            float rest = screen.Transform.Position.X;
            // A tenth of the width must spring back and four tenths must turn the page, so the
            // threshold may lie anywhere between the two.
            Swipe(f, 0.1f);
            AssertOnPage(screen, 0, rest);
            Swipe(f, 0.4f);
            AssertOnPage(screen, 1, rest);
            Swipe(f, -0.4f);
            AssertOnPage(screen, 0, rest);
        }
    }

    [Fact]
    public void Swiping_past_either_end_springs_back()
    {
        var (f, screen) = Pages();
        using (f)
        {
            float rest = screen.Transform.Position.X;
            Swipe(f, -0.5f);
            AssertOnPage(screen, 0, rest);
            // The calls follow each other with no frames in between, so NextPage has to count each
            // one even while the previous turn is still moving.
            for (int i = 0; i < TutorialScene.PageCount - 1; i++) screen.NextPage();
            f.Runner.RunSeconds(0.5f);
            Swipe(f, 0.5f);
            AssertOnPage(screen, TutorialScene.PageCount - 1, rest);
        }
    }

    [Fact]
    public void The_buttons_turn_the_pages_and_done_on_the_last_goes_back_to_the_platform()
    {
        var (f, screen) = Pages();
        using (f)
        {
            float rest = screen.Transform.Position.X;
            // Back is hidden on the first page, as Next is on the last, so neither button can lead
            // past an end.
            Assert.False(f.Object("TutorialCanvas/Back").ActiveSelf);
            for (int page = 1; page < TutorialScene.PageCount; page++)
            {
                f.Click(f.Object("TutorialCanvas/Next"));
                f.Runner.RunSeconds(0.4f);
                AssertOnPage(screen, page, rest);
            }
            Assert.False(f.Object("TutorialCanvas/Next").ActiveSelf);
            f.Click(f.Object("TutorialCanvas/Back"));
            f.Runner.RunSeconds(0.4f);
            AssertOnPage(screen, TutorialScene.PageCount - 2, rest);
            // GoToPage1 leads to index 0: pages are counted from zero in currentPage.
            screen.GoToPage1();
            f.Runner.RunSeconds(0.4f);
            AssertOnPage(screen, 0, rest);

            for (int i = 0; i < TutorialScene.PageCount - 1; i++) screen.NextPage();
            f.Runner.RunSeconds(0.4f);
            f.Click(f.Object("TutorialCanvas/Done"));
            Assert.Equal(1, f.Platform.Returns);
        }
    }

    [Fact]
    public void Hiding_the_menu_tutorial_mid_animation_puts_the_hands_and_the_striker_back_at_rest()
    {
        using var f = new ShellFixture();
        f.Host.Store.SetInt(PlayerDataKeys.AppLaunchCountRate, 1);
        f.LoadMenu();
        f.Runner.Step();
        var tutorial = f.Find<TutorialManager>();
        // Rest poses are taken before the animation starts; the checks after hiding compare
        // against exactly these.
        var hand = tutorial.secondhand!.LocalPosition;
        var cue = tutorial.secondcueRT!.AnchoredPosition;

        tutorial.showtuto();
        f.Runner.RunSeconds(1f);
        // Proves that the animation really has moved things by now. Without this, the checks for a
        // return to rest would pass even if nothing had ever played.
        Assert.NotEqual(hand, tutorial.secondhand.LocalPosition);
        Assert.NotEqual(0f, tutorial.hand4!.LocalRotation);
        // The striker must travel with the hand: both are the same distance from their own rest
        // positions along X.
        Assert.Equal(tutorial.secondhand.LocalPosition.X - hand.X, tutorial.secondcueRT.AnchoredPosition.X - cue.X, 1);

        tutorial.hidetuto();
        f.Runner.RunSeconds(0.5f);
        Assert.False(tutorial.IsShowing);
        Assert.Equal(hand, tutorial.secondhand.LocalPosition);
        Assert.Equal(cue, tutorial.secondcueRT.AnchoredPosition);
        Assert.Equal(0f, tutorial.hand4.LocalRotation);
        Assert.Null(tutorial.tutorialAnimation);

        // Shown again, it starts from rest: after a full stroke the hand is 350 along.
        tutorial.showtuto();
        f.Runner.RunSeconds(2f);
        // Measured from the rest position taken before the first showing, so any offset left
        // behind by hiding would show up here.
        Assert.Equal(hand.X + 350f, tutorial.secondhand.LocalPosition.X, 1);
        // Despite its name, secondcueTargetY is where the striker ends along X.
        Assert.Equal(tutorial.secondcueTargetY, tutorial.secondcueRT.AnchoredPosition.X, 1);
    }
}
