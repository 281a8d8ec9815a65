/*
 * Checks the pause menu, the question asked on closing the window, and play by keyboard. Running
 * gives most tests a match whose clock starts at once, so a clock that stands still can only be
 * the effect of a pause or a shot. Input goes either through the runner as keys and pointer moves
 * or straight to KeyboardAim and PauseMenu when the state matters more than the route. Escape has
 * two meanings here: it cancels an aim in progress, and otherwise opens or closes the pause menu.
 */
using System.Numerics;
using Pocketfall.Engine.Input;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Match;
using Pocketfall.Game.Scenes;
using static Pocketfall.Game.Scenes.MatchScene;

namespace Pocketfall.Game.Tests.Match;

public class PauseAndKeyboardTests
{
    private static readonly (Vector2, PieceKind)[] FarPieces =
        { (new Vector2(3.2f, 3.2f), PieceKind.White), (new Vector2(-3.2f, 3.2f), PieceKind.Black) };

    /// <summary>
    /// With no pieces given, the params array is empty and FarPieces is used, so the board is not
    /// bare.
    /// </summary>
    private static MatchFixture Running(params (Vector2, PieceKind)[] pieces) =>
        new(options: new MatchOptions { Pieces = pieces.Length > 0 ? pieces : FarPieces, TimerRunsFromStart = true });

    private static PauseMenu Pause(MatchFixture m) => m.Scene.Find<PauseMenu>()!;
    private static KeyboardAim Keys(MatchFixture m) => m.Scene.Find<KeyboardAim>()!;

    [Fact]
    public void Escape_pauses_with_the_clock_and_the_pieces_stopped_and_a_second_escape_resumes()
    {
        using var m = Running();
        m.Runner.RunSeconds(1f);
        m.Runner.PressKey(Key.Escape);
        var pause = Pause(m);
        Assert.True(pause.IsOpen);
        float clock = m.Timer.timeRemaining;
        var piece = m.Pieces[0];
        // The push is given while the game is paused. The piece must not move now, but the impulse
        // has to survive and move it after resuming.
        piece.GetComponent<Pocketfall.Engine.Physics.PhysicsBody>()!.AddImpulse(new Vector2(-1, 0));
        var at = piece.Transform.Position;
        m.Runner.RunSeconds(3f);
        Assert.Equal(clock, m.Timer.timeRemaining);
        Assert.Equal(at, piece.Transform.Position);

        m.Runner.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
        m.Runner.RunSeconds(1f);
        // One second of running must take more than 0.8 seconds off the clock; the margin leaves
        // room for frame steps.
        Assert.True(m.Timer.timeRemaining < clock - 0.8f);
        Assert.NotEqual(at, piece.Transform.Position);
    }

    [Fact]
    public void A_shot_that_ends_during_the_pause_does_not_start_the_clock_before_resuming()
    {
        using var m = Running();
        var keys = Keys(m);
        keys.BeginAim();
        keys.SetAim(90f, 0.4f);
        keys.Shoot();
        m.Runner.Step();
        // The menu is opened in code one frame after the shot, while the turn is still going.
        Pause(m).Open();
        float clock = m.Timer.timeRemaining;
        // Six seconds is ample time for the clock to start again by mistake if the pause did not
        // hold it.
        m.Runner.RunSeconds(6f);
        Assert.Equal(clock, m.Timer.timeRemaining);
        Pause(m).Resume();
        // The clock stands still during a shot, so the turn has to be over before the clock can be
        // expected to move.
        Assert.True(m.Runner.RunUntil(() => !m.Controller.TurnInProgress, 10f));
        m.Runner.RunSeconds(1f);
        Assert.True(m.Timer.timeRemaining < clock);
    }

    [Fact]
    public void Leaving_a_practice_match_ends_it_as_strikers_out_with_no_bonus()
    {
        using var m = Running();
        var pause = Pause(m);
        pause.Open();
        // A practice match has nothing to confirm, so Leave ends it directly. The striker count of
        // 0 shows that it takes the strikers-out ending.
        pause.Leave();
        Assert.False(pause.IsOpen);
        Assert.Equal(0, m.Controller.currentStrikerCount);
        Assert.True(m.Timer.isgamedone);
        Assert.True(m.Controller.GameHasEnded);
        // Closed pause means time runs again, so the ending plays out.
        Assert.Equal(1f, m.Runner.Time.TimeScale);
        // Escape no longer reopens the pause once the match is over.
        m.Runner.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void Leaving_a_cash_match_warns_first_and_a_window_close_asks_once()
    {
        using var m = Running();
        var pause = Pause(m);
        // Replacing the delegate makes the match count as cash without setting up a platform.
        pause.isCash = () => true;
        pause.Open();
        // In a cash match Leave only puts the question; the match goes on until ConfirmLeave.
        pause.Leave();
        Assert.True(pause.ConfirmingLeave);
        Assert.False(m.Timer.isgamedone);
        Assert.Equal(PauseMenu.CashWarning, pause.confirmText!.Text);
        pause.Back();                                   // "Stay"
        Assert.False(pause.ConfirmingLeave);
        pause.Resume();

        // ShouldHold is more than a query: its first call opens the pause menu at the leave
        // question, and the next call lets the window close. The order of these calls therefore
        // matters.
        var guard = WindowCloseGuard.Of(m.Runner.Host);
        Assert.True(guard.ShouldHold());                // first close: the question
        Assert.True(pause.IsOpen && pause.ConfirmingLeave);
        Assert.False(guard.ShouldHold());               // second close: quit
        pause.ConfirmLeave();
        Assert.True(m.Timer.isgamedone);
        Assert.False(guard.ShouldHold());               // the match is over: nothing to ask
    }

    [Fact]
    public void A_pointer_aim_held_when_the_pause_opens_never_shoots_and_a_cash_pause_hides_the_board()
    {
        using var m = Running();
        var c = m.Controller;
        var cam = Camera.Main(m.Scene)!;
        var s = c.strikerTransform!.Position;
        // With release set to false the pointer stays down, so the aim is still held when the
        // pause opens.
        m.Runner.Drag(cam.WorldToScreen(s), cam.WorldToScreen(s - new Vector2(0, 2f)), release: false);
        Assert.True(c.isDragging);
        m.Runner.PressKey(Key.Escape);
        Assert.True(Pause(m).IsOpen);
        // The release arrives while the menu is open and must be dropped, not turned into a shot.
        m.Runner.PointerUp(cam.WorldToScreen(s - new Vector2(0, 2f)));
        m.Runner.Step(5);
        Assert.Equal(0, c.ShotCount);
        Assert.True(Pause(m).dim!.Color.A < 1f);
        Pause(m).Resume();

        Pause(m).isCash = () => true;
        Pause(m).Open();
        // A fully opaque backdrop hides the board, so a cash match cannot be studied while the
        // clock is stopped; the practice backdrop above stays translucent.
        Assert.Equal(1f, Pause(m).dim!.Color.A);
    }

    [Fact]
    public void A_practice_match_lets_the_window_close_without_asking()
    {
        using var m = Running();
        // No question is raised, so the call must also leave the pause menu closed.
        Assert.False(WindowCloseGuard.Of(m.Runner.Host).ShouldHold());
        Assert.False(Pause(m).IsOpen);
    }

    [Theory]
    [InlineData(90f, 0.5f)]
    [InlineData(60f, 1f)]
    [InlineData(135f, 0.3f)]
    [InlineData(20f, 0.8f)]
    public void The_keyboard_reaches_the_same_impulse_as_the_pointer_for_the_same_angle_and_power(float angle, float power)
    {
        Vector2 pointer, keyboard;
        // Each input method gets a match of its own, so both shots start from the same untouched
        // state.
        using (var m = Running())
        {
            var c = m.Controller;
            var cam = Camera.Main(m.Scene)!;
            var s = c.strikerTransform!.Position;
            var pull = KeyboardAim.PullBackFor(angle, power, c.maxDragDistance);
            // The pointer ends at the striker's position minus the vector from PullBackFor, which
            // must amount to the same aim that SetAim receives below.
            m.Runner.Drag(cam.WorldToScreen(s), cam.WorldToScreen(s - pull), frames: 12);
            Assert.Equal(1, c.ShotCount);
            pointer = c.LastShotImpulse;
        }
        using (var m = Running())
        {
            var keys = Keys(m);
            // The first Space starts the aim and the second one shoots; between them SetAim sets
            // the exact values, which held keys would only approach.
            m.Runner.PressKey(Key.Space);
            Assert.True(keys.Aiming);
            keys.SetAim(angle, power);
            m.Runner.PressKey(Key.Space);
            Assert.Equal(1, m.Controller.ShotCount);
            keyboard = m.Controller.LastShotImpulse;
        }
        // The pointer lands on whole pixels; the keyboard is exact.
        Assert.True(Vector2.Distance(pointer, keyboard) < 0.05f * pointer.Length(), $"pointer {pointer}, keyboard {keyboard}");
        // Atan2 returns angles from -180 to 180 degrees. The cases run from 20 to 135, so the
        // result needs no wrapping before it is compared.
        float a = MathF.Atan2(keyboard.Y, keyboard.X) * 180f / MathF.PI;
        Assert.Equal(angle, a, 2);
    }

    [Fact]
    public void Keys_turn_and_power_the_aim_within_the_pointers_threshold_and_cap_and_escape_cancels()
    {
        using var m = Running();
        var keys = Keys(m);
        var c = m.Controller;
        m.Runner.PressKey(Key.Enter);
        Assert.True(keys.Aiming);
        // Left makes the angle grow, that is, it turns the aim anticlockwise.
        m.Runner.HoldKey(Key.Left, 0.5f);
        Assert.True(keys.AngleDegrees > 110f);
        m.Runner.HoldKey(Key.Up, 2f);
        // Two seconds is longer than the power needs to fill, and it must stop at exactly 1. The
        // drag then equals the pointer's maximum length.
        Assert.Equal(1f, keys.Power);
        Assert.Equal(c.maxDragDistance, c.CappedDrag().length, 3);

        m.Runner.PressKey(Key.Escape);                  // cancels the aim, does not pause
        Assert.False(keys.Aiming);
        Assert.False(Pause(m).IsOpen);
        Assert.Equal(0, c.ShotCount);

        // No power: under the threshold, Space shoots nothing, as a tiny drag does.
        m.Runner.PressKey(Key.Space);
        // Holding Down brings the power to its lower end, so the next Space falls under the
        // shooting threshold.
        m.Runner.HoldKey(Key.Down, 2f);
        m.Runner.PressKey(Key.Space);
        Assert.Equal(0, c.ShotCount);
        // The refused shot costs nothing: the striker can still be placed.
        Assert.True(c.isPositioning);
    }

    [Fact]
    public void Arrows_slide_the_striker_and_shift_steps_it_by_a_fraction_of_a_piece_radius()
    {
        using var m = Running();
        var c = m.Controller;
        float x0 = c.strikerTransform!.Position.X;
        m.Runner.HoldKey(Key.D, 0.5f);
        float x1 = c.strikerTransform.Position.X;
        Assert.True(x1 > x0 + 1f);
        // Shift is set by hand around the key press so that it is down when Left arrives, then
        // released before the position is read.
        m.Runner.Input.SetKey(Key.Shift, true);
        m.Runner.PressKey(Key.Left);
        m.Runner.Input.SetKey(Key.Shift, false);
        m.Runner.Step();
        // Left lowers X, so the old position minus the new one gives a positive step.
        float step = x1 - c.strikerTransform.Position.X;
        Assert.Equal(Keys(m).fineStep, step, 3);
        Assert.True(step < Pocketfall.Game.Art.BoardMetrics.PieceRadius);
    }

    [Fact]
    public void A_whole_match_can_be_played_with_the_keyboard_alone()
    {
        using var m = new MatchFixture(options: new MatchOptions { Pieces = new[] { (new Vector2(0, 0.5f), PieceKind.White) }, TimerRunsFromStart = true });
        var c = m.Controller;
        var pieces = m.Pieces;
        // A match starts with five strikers, so six rounds leave one to spare even if the shots
        // keep missing. The loop stops early once the match has ended.
        for (int shot = 0; shot < 6 && !c.GameHasEnded; shot++)
        {
            m.Runner.PressKey(Key.Space);
            // Half a second of Up lifts the power above the threshold, so that the next Space
            // really shoots.
            m.Runner.HoldKey(Key.Up, 0.5f);
            m.Runner.PressKey(Key.Space);
            // The wait ends when the match is over, or when the turn has finished and the striker
            // can be placed again; && binds before ||.
            Assert.True(m.Runner.RunUntil(() => c.GameHasEnded || c.isPositioning && !c.TurnInProgress, 20f));
        }
        Assert.True(c.ShotCount >= 1);
        Assert.True(c.GameHasEnded);
    }
}
