/*
 * Checks the power-up meter, the offer of three cards it opens, and what each power-up does to the
 * match. Every test builds its own ResultsFixture and works on its PowerUps, Controller, Timer and
 * Score. Tests of the offer fill the meter through OpenOffer and tap cards with the pointer, while
 * tests of an effect call onActivate or the manager's method directly and skip the cards. Game
 * time and real time differ in the slow-motion test, where the order of closing and landing is
 * reversed.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Data;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Services;

namespace Pocketfall.Game.Tests.Services;

public class PowerUpTests
{
    /// <summary>
    /// The signs pick the corner: the same pocket centre is multiplied by the signs of pocket i.
    /// </summary>
    private static Vector2 Pocket(int i) => MatchScene.PocketSigns[i] * BoardMetrics.PocketCentre;

    /// <summary>Pieces lying in pockets fall at the first physics step; one more stays on the board.</summary>
    private static MatchOptions PiecesInPockets(int count) => new()
    {
        Pieces = Enumerable.Range(0, count).Select(i => (Pocket(i), MatchScene.PieceKind.White))
            .Append((new Vector2(2.6f, 1.2f), MatchScene.PieceKind.Black)).ToArray(),
    };

    /// <summary>Fills the meter and waits until the cards are in their slots and can be tapped.</summary>
    private static void OpenOffer(ResultsFixture f)
    {
        // The loop relies on AddProgress raising the meter while no offer is open. It stops at a
        // full meter, which is what opens the offer; a further call would add nothing.
        var m = f.PowerUps;
        while (m.progress < m.progressImages.Length) m.AddProgress();
        Assert.True(f.Runner.RunUntil(() => m.canvasraycast!.Enabled, 3f));
    }

    [Fact]
    public void The_meter_charges_with_every_pocketed_piece_and_empties_when_a_striker_is_lost()
    {
        using var f = new ResultsFixture(options: PiecesInPockets(3));
        var m = f.PowerUps;
        f.Runner.RunSeconds(0.5f);
        Assert.Equal(3, m.progress);
        Assert.Equal(MatchPowerUps.PowerUpPips, m.progressImages.Length);
        // Pips light from the left: with three pieces down out of five pips, the first three have
        // the on colour.
        Assert.Equal(new[] { true, true, true, false, false }, m.progressImages.Select(p => p!.Color == m.OnColor));
        Assert.False(m.ispowerupscreenshown);

        // A shot straight up the empty middle scores nothing: a striker is lost and the meter empties.
        var bot = new MatchBot(f.Runner);
        Assert.True(bot.Play(new BotShot(0.5f, new Vector2(0, -1.2f))));
        Assert.Equal(4, f.Controller.currentStrikerCount);
        Assert.Equal(0, m.progress);
        Assert.All(m.progressImages, p => Assert.Equal(m.OffColor, p!.Color));
    }

    [Fact]
    public void A_full_meter_offers_three_different_power_ups_dealt_from_the_platforms_draws()
    {
        // Plays from a new fixture on each call, so two calls compare the draws of two equal
        // starts. It returns titles because the power-up objects belong to the fixture that is
        // disposed here.
        string[] Offer()
        {
            using var f = new ResultsFixture();
            OpenOffer(f);
            var m = f.PowerUps;
            Assert.True(m.ispowerupscreenshown);
            Assert.True(m.powerUpScreen!.GameObject.ActiveSelf);
            Assert.Equal(3, m.spawnedPowerUps.Count);
            // Every card sits on its slot, showing its power-up.
            for (int i = 0; i < 3; i++)
            {
                var card = m.spawnedPowerUps[i];
                Assert.True(Vector2.Distance(card.Transform.Position, m.powerUpSlots[i].Position) < 1f);
                // The cards and the selected power-ups are parallel lists: card i stands for
                // selection i. The tap tests rely on this when they take the same index from both.
                Assert.Same(m.selectedPowerUps[i].icon, card.GetComponent<PowerUpButton>()!.iconImage!.Sprite);
            }
            // Pockets while the offer is open add nothing.
            m.AddProgress();
            Assert.Equal(m.progressImages.Length, m.progress);
            return m.selectedPowerUps.Select(p => p.title).ToArray();
        }
        var first = Offer();
        // Three distinct titles show that no power-up is dealt twice in one offer; the second call
        // shows that the deal repeats from the same start.
        Assert.Equal(3, first.Distinct().Count());
        Assert.Equal(first, Offer());
    }

    [Fact]
    public void A_lost_striker_while_the_offer_is_open_empties_the_meter_and_the_offer_stays()
    {
        using var f = new ResultsFixture();
        OpenOffer(f);
        // Called directly, without a shot, so the penalty is the one thing that changes while the
        // offer is open.
        f.Controller.ApplyStrikerPenalty();
        Assert.Equal(0, f.PowerUps.progress);
        Assert.Equal(3, f.PowerUps.spawnedPowerUps.Count);
        Assert.True(f.PowerUps.powerUpScreen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tapped_card_flies_to_its_target_and_takes_effect_0_8_s_after_the_tap()
    {
        using var f = new ResultsFixture();
        var m = f.PowerUps;
        OpenOffer(f);
        var card = m.spawnedPowerUps[1];
        var chosen = m.selectedPowerUps[1];
        double? activatedAt = null;
        // Notes the time only for the chosen power-up, so the effect of another card would leave
        // the value null and fail the wait below.
        m.Activated += p => { if (p == chosen) activatedAt = f.Now; };
        f.Runner.PointerDown(card.Transform.Position);
        // Press and release are sent separately so that the time can be read between them; the
        // delay is measured from here.
        double tap = f.Now;
        f.Runner.PointerUp(card.Transform.Position);
        // The meter empties with the tap itself, before the effect. All cards stop being
        // interactable at the same moment, so a second tap cannot choose another one during the
        // flight.
        Assert.Equal(0, m.progress);
        Assert.Same(card, m.selectedObject);
        Assert.All(m.spawnedPowerUps, c => Assert.False(c.GetComponent<Button>()!.Interactable));

        Assert.True(f.Runner.RunUntil(() => activatedAt is not null, 2f));
        // Allows one and a half frames early and two and a half late at 60 frames a second, which
        // is about 0.775 to 0.842 seconds.
        Assert.InRange(activatedAt!.Value - tap, 0.8 - 1.5 / 60, 0.8 + 2.5 / 60);
        Assert.True(card.IsDestroyed);
        f.Runner.RunSeconds(0.5f);
        Assert.False(m.ispowerupscreenshown);
        Assert.False(m.powerUpScreen!.GameObject.ActiveSelf);
        Assert.Empty(m.spawnedPowerUps);
        // A card object may stay under the UI as long as it is inactive; an active one fails the
        // test.
        Assert.Null(f.Scene.FindObject("Power-Up UI")!.Children.FirstOrDefault(c => c.Name == "Power-Up Card" && c.ActiveSelf));
    }

    [Theory]
    [InlineData(PowerUpManager.AddPointsId)]
    [InlineData(PowerUpManager.ExtraStrikerId)]
    [InlineData(PowerUpManager.SuperAimId)]
    [InlineData(PowerUpManager.ClearBonusId)]
    [InlineData(PowerUpManager.ExtraTimeId)]
    public void Each_power_up_has_its_own_effect(int id)
    {
        using var f = new ResultsFixture();
        var m = f.PowerUps;
        var power = m.allPowerUps.Single(p => p.id == id);
        // A known time is set first, because the extra time case checks the exact sum.
        f.Timer.timeRemaining = 110f;
        int strikers = f.Controller.currentStrikerCount;
        // Runs the effect without a card or a tap. The 1.6 seconds after it leave time for an
        // effect that does not land at once.
        power.onActivate!();
        f.Runner.RunSeconds(1.6f);
        switch (id)
        {
            case PowerUpManager.AddPointsId:
                Assert.Equal(100, f.Score.finalescore);
                Assert.Same(m.scoreTarget, m.GetTargetForPowerUp(power));
                break;
            case PowerUpManager.ExtraStrikerId:
                Assert.Equal(strikers + 1, f.Controller.currentStrikerCount);
                Assert.Equal((strikers + 1).ToString(CultureInfo.InvariantCulture), f.Controller.strikerCountText!.Text);
                Assert.Same(m.ballsTarget, m.GetTargetForPowerUp(power));
                break;
            case PowerUpManager.SuperAimId:
                Assert.True(f.Controller.isSuperAim);
                break;
            case PowerUpManager.ClearBonusId:
                Assert.True(f.Timer.GameClearBonus);
                break;
            case PowerUpManager.ExtraTimeId:
                // Past the match's starting length too; the clock is not running here.
                Assert.Equal(135f, f.Timer.timeRemaining);
                Assert.Same(m.timeTarget, m.GetTargetForPowerUp(power));
                break;
        }
    }

    [Fact]
    public void The_clear_bonus_adds_100_when_the_board_is_cleared()
    {
        using var f = new ResultsFixture(store => store.SetInt(PlayerDataKeys.ChestFinished, 1));
        f.PowerUps.allPowerUps.Single(p => p.id == PowerUpManager.ClearBonusId).onActivate!();
        // Single also proves that one piece is left, so potting it clears the board.
        var piece = f.Scene.FindAll<CarromPiece>().Single();
        var hole = f.Scene.FindAll<CarromHole>().Single(h => h.holeIndex == 1);
        // Read before the piece is moved, so the expected points use the multiplier in force at
        // the pot. With a multiplier of 2 the base score would be 20 + 100 = 120.
        int points = 10 * hole.GetCurrentMultiplier();
        piece.Transform.Position = hole.Transform.Position;
        Assert.True(f.Runner.RunUntil(() => f.Screen.IsShown, 5f));
        Assert.Equal(points + 100, f.Screen.BaseScore);
    }

    [Fact]
    public void Super_aim_lengthens_the_guide_line_for_one_release()
    {
        using var f = new ResultsFixture();
        var c = f.Controller;
        var camera = Camera.Main(f.Scene)!;
        // Aims with a pull of 1.5 units, measures the line while the pointer is still down, then
        // lets go. The release is a real shot, so it waits for the next turn before returning;
        // without that the next call could not aim.
        float GuideWhileAiming()
        {
            var striker = c.strikerTransform!.Position;
            f.Runner.Drag(camera.WorldToScreen(striker), camera.WorldToScreen(striker - new Vector2(0, 1.5f)), 6, release: false);
            float length = Vector2.Distance(c.trajectoryLine!.GetPosition(0), c.trajectoryLine.GetPosition(1));
            f.Runner.PointerUp(camera.WorldToScreen(striker - new Vector2(0, 1.5f)));
            Assert.True(f.Runner.RunUntil(() => c.canShoot && c.isPositioning && !c.TurnInProgress, 20f));
            return length;
        }
        // The order matters: the first aim gives the plain length, the second uses the super aim,
        // and the third shows that one release used it up.
        float normal = GuideWhileAiming();
        f.PowerUps.SuperAimLine();
        float super = GuideWhileAiming();
        float after = GuideWhileAiming();
        float power = c.PowerPercent(1.5f);
        // The length runs in a straight line from the minimum to the maximum with the power of the
        // pull. Super aim replaces the maximum with 15: with a minimum of 1 and a power of 0.5,
        // the line would be 1 + 0.5 × 14 = 8 long.
        Assert.Equal(c.minTrajectoryLineLength + power * (c.maxTrajectoryLineLength - c.minTrajectoryLineLength), normal, 2);
        Assert.Equal(c.minTrajectoryLineLength + power * (15f - c.minTrajectoryLineLength), super, 2);
        Assert.Equal(normal, after, 3);
        Assert.False(c.isSuperAim);
    }

    [Theory]
    [InlineData(PowerUpManager.ExtraStrikerId)]
    [InlineData(PowerUpManager.ExtraTimeId)]
    public void In_slow_motion_the_screen_closes_before_the_card_lands_and_the_effect_still_takes_place(int id)
    {
        using var f = new ResultsFixture();
        var m = f.PowerUps;
        // Only the power-up under test is on offer (three of a kind), so the tap picks it.
        var power = m.allPowerUps.Single(p => p.id == id);
        m.allPowerUps = new() { power, power, power };
        // At this scale the card's 0.8 seconds of game time take about 2.7 real seconds, while the
        // screen closes on real time and so goes first.
        f.Host.Time.TimeScale = 0.3f;
        OpenOffer(f);
        // Set after the offer has opened, so time spent filling the meter does not count in the
        // result.
        f.Timer.timeRemaining = 60f;
        int strikers = f.Controller.currentStrikerCount;
        var card = m.spawnedPowerUps[0];
        bool closedFirst = false;
        // Looks at the screen at the very moment of the effect; by the time the wait below ends,
        // the order could no longer be seen.
        m.Activated += _ => closedFirst = !m.powerUpScreen!.GameObject.ActiveSelf;
        f.Runner.Click(card.Transform.Position);

        Assert.True(f.Runner.RunUntil(() => !m.ispowerupscreenshown, 5f));
        Assert.True(closedFirst, "the screen closed (on real time) before the card landed (on game time)");
        Assert.True(card.IsDestroyed);
        Assert.Empty(m.spawnedPowerUps);
        // The effect must come through exactly once although its screen has gone: one more
        // striker, or 60 + 25 = 85 seconds.
        if (id == PowerUpManager.ExtraStrikerId) Assert.Equal(strikers + 1, f.Controller.currentStrikerCount);
        else Assert.Equal(85f, f.Timer.timeRemaining, 2);
    }
}
