/*
 * Follows a striker's turn from pointer drag to settled board: how a pull becomes an impulse,
 * which drags are refused, and what a turn costs or earns. Shots go either through the match bot,
 * which plays a BotShot of slider value and pull vector, or through raw pointer drags whose world
 * points the camera converts to screen points. Tests that look at a turn's outcome must let enough
 * game time pass, because penalties, the striker's return, score and texts arrive after the shot.
 */
using System.Numerics;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class ShotAndTurnTests
{
    private static MatchFixture Board(params (Vector2 at, PieceKind kind)[] pieces) =>
        new(options: new MatchOptions { Pieces = pieces });

    /// <summary>
    /// Both pieces sit 3.2 units to the side, well off the middle line that a shot from slider 0.5
    /// runs along.
    /// </summary>
    private static readonly (Vector2, PieceKind)[] FarPieces =
        { (new Vector2(3.2f, 3.2f), PieceKind.White), (new Vector2(-3.2f, 3.2f), PieceKind.Black) };

    /// <summary>
    /// The impulse is 15 times the pull: 0.14 gives 2.1 and 2.0 gives 30. A pull of 5 is cut to 3
    /// and gives 45, while 0.1 would give 1.5, below the smallest shot of 2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, 0f)]        // under 2/15 of a unit: no shot
    [InlineData(0.14f, true, 2.1f)]      // just over the threshold
    [InlineData(2.0f, true, 30f)]
    [InlineData(5.0f, true, 45f)]        // capped at 3 units: 45
    public void The_pull_back_sets_the_impulse_with_a_threshold_and_a_cap(float pull, bool shoots, float impulse)
    {
        using var m = Board(FarPieces);
        var c = m.Controller;
        m.Bot.Play(new BotShot(0.5f, new Vector2(0, pull)), maxSeconds: 8);
        Assert.Equal(shoots ? 1 : 0, c.ShotCount);
        // Compared to one decimal place, which leaves room for the rounding of the pointer's path
        // through screen points.
        Assert.Equal(impulse, c.LastShotImpulse.Length(), 1);
    }

    /// <summary>
    /// Lower bounds are inclusive: 0.45 is already Mid and 0.75 already High.
    /// </summary>
    [Theory]
    [InlineData(0.44f, StrikerController.PowerBand.Low)]
    [InlineData(0.45f, StrikerController.PowerBand.Mid)]
    [InlineData(0.749f, StrikerController.PowerBand.Mid)]
    [InlineData(0.75f, StrikerController.PowerBand.High)]
    public void Power_bands_start_at_045_and_075(float power, StrikerController.PowerBand band) =>
        Assert.Equal(band, StrikerController.BandOf(power));

    [Fact]
    public void A_press_away_from_the_striker_starts_no_aim_and_a_short_drag_clears_super_aim()
    {
        using var m = Board(FarPieces);
        var c = m.Controller;
        var cam = Pocketfall.Engine.Rendering.Camera.Main(m.Scene)!;
        var s = c.strikerTransform!.Position;
        // The drag is 2 units long, enough for a shot of 30, so the press point 0.36 to the side
        // of the striker is what stops it.
        m.Runner.Drag(cam.WorldToScreen(s + new Vector2(0.36f, 0)), cam.WorldToScreen(s + new Vector2(0.36f, -2f)));
        Assert.Equal(0, c.ShotCount);
        c.isSuperAim = true;
        // This press does land on the striker, but 0.05 is under the 2/15 threshold. The release
        // must drop super aim and leave the striker in positioning.
        m.Runner.Drag(cam.WorldToScreen(s), cam.WorldToScreen(s + new Vector2(0, -0.05f)));
        Assert.Equal(0, c.ShotCount);
        Assert.False(c.isSuperAim);
        Assert.True(c.isPositioning);
    }

    [Fact]
    public void A_drag_from_the_striker_under_an_open_settings_panel_fires_nothing()
    {
        using var m = Board(FarPieces);
        var c = m.Controller;
        var cam = Pocketfall.Engine.Rendering.Camera.Main(m.Scene)!;
        var s = c.strikerTransform!.Position;
        var settings = Pocketfall.Game.Shell.SettingsManager.Instance!;
        settings.ShowSettings();
        m.Runner.RunSeconds(0.5f);
        m.Runner.Drag(cam.WorldToScreen(s), cam.WorldToScreen(s + new Vector2(0, -2f)));
        Assert.Equal(0, c.ShotCount);
        Assert.False(c.isDragging);

        settings.closesettings();
        m.Runner.RunSeconds(0.5f);
        // The same drag now fires, which proves that the open panel, and not the drag itself, held
        // back the first one.
        m.Runner.Drag(cam.WorldToScreen(s), cam.WorldToScreen(s + new Vector2(0, -2f)));
        Assert.Equal(1, c.ShotCount);
    }

    [Fact]
    public void An_aim_held_when_the_app_loses_focus_is_dropped()
    {
        using var m = Board(FarPieces);
        var c = m.Controller;
        var cam = Pocketfall.Engine.Rendering.Camera.Main(m.Scene)!;
        var s = c.strikerTransform!.Position;
        // The pointer stays down, so the aim is still live when focus goes.
        m.Runner.Drag(cam.WorldToScreen(s), cam.WorldToScreen(s + new Vector2(0, -2f)), release: false);
        Assert.True(c.isDragging);
        m.Runner.SetFocus(false);
        // A frame runs while unfocused, before focus returns. The release that follows is at full
        // pull and would fire if the aim had survived.
        m.Runner.Step();
        m.Runner.SetFocus(true);
        m.Runner.PointerUp(cam.WorldToScreen(s + new Vector2(0, -2f)));
        Assert.Equal(0, c.ShotCount);
    }

    [Fact]
    public void A_blank_turn_costs_one_striker_after_the_board_settles_and_the_count_drops_halfway_through_the_minus_one()
    {
        using var m = Board(FarPieces);
        var c = m.Controller;
        var r = m.Runner;
        // Play gives up 0.1 s after the shot, long before the turn ends: the shot must be away.
        Assert.False(m.Bot.Play(new BotShot(0.5f, new Vector2(0, -0.6f)), maxSeconds: 0.1f));
        Assert.Equal(1, c.ShotCount);
        Assert.True(c.TurnInProgress);
        double? stoppedAt = null, penaltyAt = null;
        // Steps frame by frame to catch two moments: the first frame where the pieces report
        // stopped, and the frame where the penalty is logged. The 20 second limit keeps a turn
        // that never ends from hanging the test.
        while (penaltyAt is null && r.Time.Time < 20)
        {
            r.Step();
            if (stoppedAt is null && c.AreAllPiecesStopped() && c.ShotCount == 1) stoppedAt = r.Time.Time;
            if (r.Logged("No piece scored this turn - applying striker penalty!")) penaltyAt = r.Time.Time;
        }
        Assert.NotNull(penaltyAt);
        // The penalty must trail the stop by 0.2 to 0.36 s.
        Assert.InRange(penaltyAt!.Value - stoppedAt!.Value, 0.2, 0.36);
        Assert.Equal(4, c.currentStrikerCount);
        // The count is already 4 while the text still says 5. The text must hold for another 0.3 s
        // and show 4 by 0.5 s after the penalty.
        Assert.Equal("5", c.strikerCountText!.Text);
        r.RunSeconds(0.3f);
        Assert.Equal("5", c.strikerCountText.Text);
        r.RunSeconds(0.2f);
        Assert.Equal("4", c.strikerCountText.Text);
        Assert.True(r.RunUntil(() => c.canShoot && c.isPositioning, 3));
        Assert.Equal(c.centerPosition, c.strikerTransform!.Position);
        Assert.True(r.Logged("Turn complete! No pieces scored, no rotation."));
    }

    [Fact]
    public void A_pocketed_striker_costs_exactly_one_striker_and_comes_back()
    {
        using var m = Board(FarPieces);
        var c = m.Controller;
        var pocket = PocketSigns[3] * BoardMetrics.PocketCentre;
        var start = new Vector2(-3f, -3.5f);
        // Slider 0 puts the striker at the left end of the baseline, matching the start point from
        // which the direction to the pocket is worked out.
        Assert.True(m.Bot.Play(new BotShot(0f, Vector2.Normalize(pocket - start) * 0.8f)));
        Assert.True(m.Runner.Logged("Striker is in hole, waiting for hole animation to complete..."));
        Assert.Equal(4, c.currentStrikerCount);
        // Losing the striker already took one from 5 to 4; the blank-turn penalty on top would
        // make it 3.
        Assert.False(m.Runner.Logged("No piece scored this turn"));
        Assert.True(c.strikerTransform!.GameObject.ActiveSelf);
        Assert.False(c.strikerScript!.isInHole);
    }

    [Fact]
    public void A_straight_shot_pockets_a_piece_scores_it_by_the_multiplier_and_rotates_the_deal()
    {
        // The red piece lies on the straight line from the baseline's left end to the top-left pocket.
        var pocket = PocketSigns[0] * BoardMetrics.PocketCentre;
        var from = new Vector2(-3f, -3.5f);
        var piece = (Vector2.Lerp(from, pocket, 0.75f), PieceKind.Red);
        using var m = Board(piece, (new Vector2(3.2f, -1f), PieceKind.White));
        int multiplier = m.Multipliers.GetMultiplierForHole(0);
        // Multiplier and deal are read before the shot because the turn rotates them. The clone
        // keeps the old order even if the array is changed in place.
        var deal = (int[])m.Multipliers.textAtHole.Clone();
        var red = m.Pieces.Single(p => p.isRed);
        Assert.True(m.Bot.Play(m.Bot.AimAt(red, pocket, power: 1.4f)));
        Assert.True(red.isInHole, $"the red piece should be pocketed; it stopped at {red.Transform.Position}");
        Assert.True(m.Runner.Logged($"Hole 0 - RED piece (base: 100) x multiplier {multiplier} = {100 * multiplier}"));
        m.Runner.RunSeconds(2.5f);
        Assert.Equal(100 * multiplier, m.Score.finalescore);
        Assert.Equal(5, m.Controller.currentStrikerCount);
        // Values move one hole along and the last wraps to hole 0: a deal of a, b, c, d becomes d,
        // a, b, c.
        Assert.Equal(new[] { deal[3], deal[0], deal[1], deal[2] }, m.Multipliers.textAtHole);
        Assert.Equal(1, Pocketfall.Game.Data.PlayerStats.RedPiecesPotted);
        Assert.Equal(1, m.Runner.Host.Store.GetInt("RedPiecesPotted", 0));
        // A red piece goes into its own counter and leaves the general one at 0.
        Assert.Equal(0, m.Runner.Host.Store.GetInt("PiecesPotted", 0));
        // With one piece left, shots go to slow motion.
        Assert.True(m.Controller.enableCinematicShoot);
    }
}
