/*
 * Exercises the prize wheel without a window: where it stops, how the winner is drawn from the
 * weights, when its events fire and what its pieces show. Build assembles the small UI tree the
 * wheel needs, adds the component and steps one frame before handing it over. A test then usually
 * scripts the draw through rand, sets its callbacks, calls Spin and steps the runner until
 * IsSpinning drops. Callbacks are cleared after each spin, so loops set them again every time. The
 * runner belongs to the test that called Build, which disposes it.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tests.Economy;

public class PickerWheelTests
{
    /// <summary>A draw source that answers the values it is given, in turn.</summary>
    private sealed class FixedDraws(params double[] values) : Random
    {
        private int _next;
        /// <summary>
        /// The index wraps round, so a single value is returned on every call.
        /// </summary>
        public override double NextDouble() => values[_next++ % values.Length];
    }

    /// <summary>A wheel on a canvas: a turning circle, a piece template (body: icon, label, amount) and a divider line.</summary>
    private static (HeadlessRunner runner, PickerWheel wheel) Build(float[] chances, int seed = 5, int[]? amounts = null, float frameTime = 1f / 60f)
    {
        var runner = new HeadlessRunner(seed: seed, frameTime: frameTime);
        PickerWheel wheel = null!;
        runner.Load(scene =>
        {
            var canvas = Ui.Canvas(scene, "Screen");
            var root = Ui.Rect(canvas.GameObject, "Wheel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
            root.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var circle = Ui.Rect(root, "Circle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
            // Rotation turns about the pivot, so a centred pivot keeps the circle spinning in
            // place.
            circle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var pieces = Ui.Rect(circle, "Pieces", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            pieces.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var lines = Ui.Rect(circle, "Lines", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            var template = Ui.Rect(pieces, "Template", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            template.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            // The body sits 200 units above the template's centre, which leaves it on a ring round
            // the wheel's middle once the pieces are laid out.
            var body = Ui.Rect(template, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(100, 160));
            body.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            // The order of these three children matters: the tests read the label as child 1 and
            // the amount as child 2.
            Ui.Image(body, "Icon", null, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(60, 60));
            Ui.Label(body, "Label", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 30), 20, Color.White);
            Ui.Label(body, "Amount", "", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100, 30), 20, Color.White);
            template.SetActive(false);
            var line = Ui.Rect(lines, "Line", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 280));
            line.SetActive(false);
            wheel = scene.CreateObject("PickerWheel").AddComponent<PickerWheel>(w =>
            {
                w.wheelCircle = circle.Transform;
                w.wheelPiecesParent = pieces.Transform;
                w.wheelPieceTemplate = template;
                w.lineTemplate = line;
                w.linesParent = lines.Transform;
                w.PickerWheelTransform = root.Transform;
                w.spinDuration = 1;
                // The number of chances decides the number of pieces. Without amounts a piece's
                // amount is its own index, which stays below the level at which amounts are shown.
                w.wheelPieces = chances.Select((c, i) => new WheelPiece(null, "Piece", amounts?[i] ?? i, c)).ToArray();
            });
        });
        // The tests read pieceAngle and PieceObjects straight after Build, so the wheel gets a
        // frame first.
        runner.Step();
        return (runner, wheel);
    }

    /// <summary>
    /// Compares angles across the 0/360 seam by bringing the difference into -180..180. For 350
    /// against 0: 350 + 540 = 890, 890 % 360 = 170, 170 - 180 = -10, so they are 10 degrees apart.
    /// Adding 540 also keeps the second remainder positive, because % keeps the sign of a negative
    /// difference.
    /// </summary>
    private static bool Near(float angle, float target, float tolerance)
    {
        float d = ((angle - target) % 360f + 540f) % 360f - 180f;
        return MathF.Abs(d) <= tolerance + 1e-3f;
    }

    /// <summary>A draw that lands inside piece <paramref name="index"/> of equal chances, at <paramref name="where"/> of its share.</summary>
    private static double DrawFor(int index, int count, double where) => (index + where) / count;

    /// <summary>
    /// The second argument of Range is a count, so this gives 2 to 12 pieces.
    /// </summary>
    public static IEnumerable<object[]> PieceCounts() => Enumerable.Range(2, 11).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(PieceCounts))]
    public void Every_winner_stops_under_the_pointer_away_from_its_borders(int count)
    {
        var (runner, wheel) = Build(Enumerable.Repeat(10f, count).ToArray());
        using var _ = runner;
        // Whole degrees, rounded down: 7 pieces get 51 each, not 51.43. The stops below are
        // expected at multiples of this same rounded angle.
        int angle = 360 / count;
        Assert.Equal(angle, wheel.pieceAngle);
        // Half a piece less a quarter of that half as padding: 0.5 x 0.75 = 0.375. Six pieces of
        // 60 degrees give 22.5.
        Assert.Equal(angle * 0.375f, wheel.halfPieceAngleWithPaddings, 3);
        Assert.Equal(count, wheel.PieceObjects.Count);
        var centre = wheel.wheelPiecesParent!.Position;
        for (int index = 0; index < count; index++)
        {
            var ends = new List<WheelPiece>();
            // Draws close to either end of the piece's share, where a slip to the neighbour would
            // show. With 4 pieces, index 1 uses (1 + 0.97) / 4 = 0.4925, just under its upper
            // border of 0.5.
            wheel.rand = new FixedDraws(DrawFor(index, count, index % 2 == 0 ? 0.02 : 0.97));
            wheel.onSpinEndEvent = ends.Add;
            wheel.Spin();
            Assert.True(wheel.IsSpinning);
            Assert.True(runner.RunUntil(() => !wheel.IsSpinning, 3f));
            var won = Assert.Single(ends);
            Assert.Equal(index, won.Index);
            // Piece i is laid out at minus i times the angle, so turning the circle by plus i
            // times the angle brings it to the top.
            Assert.True(Near(wheel.EulerZ, angle * index, wheel.halfPieceAngleWithPaddings),
                $"{count} pieces, piece {index}: the wheel stopped at {wheel.EulerZ}");
            // The winner's body is straight above the centre, within the padding.
            var body = wheel.PieceObjects[index].GetChild(0).Transform;
            var offset = body.Position - centre;
            // X comes before Y on purpose: the bearing is measured from straight up, so 0 means
            // directly above the centre.
            float bearing = MathF.Atan2(offset.X, offset.Y) * 180f / MathF.PI;
            Assert.True(Near(bearing, 0f, wheel.halfPieceAngleWithPaddings), $"{count} pieces, piece {index}: body at {bearing} degrees");
            Assert.True(Near(body.Rotation, 0f, wheel.halfPieceAngleWithPaddings));
        }
    }

    /// <summary>
    /// Piece 1 is centred on 60 degrees, and 22.5 on either side gives the 37.5 to 82.5 of the
    /// name.
    /// </summary>
    [Fact]
    public void Six_pieces_put_piece_1_between_37_5_and_82_5_degrees_after_three_extra_turns()
    {
        var (runner, wheel) = Build(Enumerable.Repeat(1f, 6).ToArray());
        using var _ = runner;
        Assert.Equal((60f, 30f, 22.5f), (wheel.pieceAngle, wheel.halfPieceAngle, wheel.halfPieceAngleWithPaddings));
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 12; i++)
        {
            // The draw is 1.5 / 6 = 0.25, the middle of piece 1's share. The winner is thus the
            // same in all twelve spins.
            wheel.rand = new FixedDraws(DrawFor(1, 6, 0.5));
            float from = wheel.EulerZ;
            float least = float.MaxValue;
            wheel.Spin();
            while (wheel.IsSpinning)
            {
                runner.Step();
                // The rotation falls as the wheel turns, so its lowest value during the spin
                // measures how far it went.
                least = MathF.Min(least, wheel.wheelCircle!.LocalRotation);
            }
            // Three turns are 1080 degrees; one piece of 60 is allowed as slack.
            Assert.True(from - least > 1080f - 60f, "three extra turns at least");
            lowest = MathF.Min(lowest, wheel.EulerZ);
            highest = MathF.Max(highest, wheel.EulerZ);
        }
        Assert.InRange(lowest, 37.5f, 82.5f);
        Assert.InRange(highest, 37.5f, 82.5f);
        // The piece is fixed, so any spread between the stops comes from the jitter alone.
        Assert.True(highest - lowest > 5f, "the stop is jittered inside the piece");
    }

    [Fact]
    public void The_draw_follows_the_weights_and_a_zero_chance_piece_never_wins()
    {
        // Quarter-second frames bring a one-second spin down to about four steps, which keeps 300
        // spins quick.
        var (runner, wheel) = Build(new[] { 10f, 20f, 0f, 30f, 40f }, frameTime: 0.25f);
        using var _ = runner;
        Assert.Equal(new[] { 0, 1, 3, 4 }, wheel.nonZeroChancesIndices);
        const int draws = 200_000;
        var counts = new int[5];
        for (int i = 0; i < draws; i++) counts[wheel.GetRandomPieceIndex()]++;
        double[] expected = { 0.1, 0.2, 0, 0.3, 0.4 };
        // At 200,000 draws the standard error for a share of 0.4 is about 0.0011, so a margin of
        // 0.006 is more than five times the expected noise.
        for (int i = 0; i < 5; i++) Assert.InRange(counts[i] / (double)draws, expected[i] - 0.006, expected[i] + 0.006);

        // Spins, including draws that hit the zero piece's border exactly, never stop on it.
        var won = new int[5];
        for (int i = 0; i < 300; i++)
        {
            // The weights add up to 100, so 0.3 means 30: the point where piece 1 ends (10 + 20)
            // and piece 3 begins, with piece 2 of no width between them.
            if (i % 3 == 0) wheel.rand = new FixedDraws(0.3);
            wheel.onSpinEndEvent = p => won[p.Index]++;
            wheel.Spin();
            Assert.True(runner.RunUntil(() => !wheel.IsSpinning, 3f));
        }
        Assert.Equal(0, won[2]);
        Assert.Equal(300, won.Sum());
    }

    [Fact]
    public void All_zero_chances_log_an_error_and_every_spin_lands_on_piece_0()
    {
        var (runner, wheel) = Build(new[] { 0f, 0f, 0f });
        using var _ = runner;
        // The complaint comes while the wheel is being set up, before any spin.
        Assert.True(runner.Logged("You can't set all pieces chance to zero", LogLevel.Error));
        WheelPiece? won = null;
        wheel.onSpinEndEvent = p => won = p;
        wheel.Spin();
        Assert.True(runner.RunUntil(() => !wheel.IsSpinning, 3f));
        Assert.Equal(0, won!.Index);
    }

    [Fact]
    public void A_spin_during_a_spin_is_ignored_and_the_events_are_cleared_after_each_spin()
    {
        var (runner, wheel) = Build(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f });
        using var _ = runner;
        // The game's own spin length: slow enough frame to frame that no border is skipped.
        wheel.spinDuration = 8;
        int starts = 0, ends = 0;
        wheel.OnSpinStart(() => starts++);
        wheel.OnSpinEnd(_ => ends++);
        float start = wheel.wheelCircle!.LocalRotation;
        wheel.Spin();
        runner.RunSeconds(0.3f);
        float mid = wheel.wheelCircle!.LocalRotation;
        wheel.Spin();
        // Checked without a frame in between, so a second Spin that moved the wheel at once would
        // be seen.
        Assert.Equal(mid, wheel.wheelCircle.LocalRotation);
        Assert.True(runner.RunUntil(() => !wheel.IsSpinning, 9f));
        // Runs on past the end, so a late second start or end event would still be counted.
        runner.RunSeconds(0.5f);
        Assert.Equal((1, 1), (starts, ends));
        Assert.Null(wheel.onSpinEndEvent);
        Assert.Null(wheel.onSpinStartEvent);
        // About one tick per piece passed (a border is only noticed on the frame after it is crossed).
        float piecesPassed = MathF.Abs(wheel.wheelCircle.LocalRotation - start) / wheel.pieceAngle;
        // Three turns of eight pieces are 24; one whole turn is allowed as slack.
        Assert.True(piecesPassed > 3 * 8 - 8);
        // With 24 pieces passed, for example, 19 to 25 ticks are accepted.
        Assert.InRange(wheel.TickCount, (int)(piecesPassed * 0.8f), (int)piecesPassed + 1);

        // No callbacks are registered for this spin, so counts that stay at one prove that the
        // first pair was dropped.
        wheel.Spin();
        Assert.True(runner.RunUntil(() => !wheel.IsSpinning, 9f));
        Assert.Equal((1, 1), (starts, ends));
    }

    [Fact]
    public void Pieces_show_their_label_and_only_amounts_above_50()
    {
        var (runner, wheel) = Build(new[] { 1f, 1f, 1f, 1f }, amounts: new[] { 50, 51, 1500, 3 });
        using var _ = runner;
        string Amount(int i) => wheel.PieceObjects[i].GetChild(0).GetChild(2).GetComponent<Label>()!.Text;
        // The limit is strict: 50 stays blank and 51 is shown. Larger amounts carry the current
        // culture's group separator.
        Assert.Equal(new[] { "", "51", 1500.ToString("N0", CultureInfo.CurrentCulture), "" }, Enumerable.Range(0, 4).Select(Amount));
        Assert.Equal("Piece", wheel.PieceObjects[0].GetChild(0).GetChild(1).GetComponent<Label>()!.Text);
        // Four pieces: between the largest (2 pieces) and smallest (12 pieces) body sizes.
        var size = wheel.PieceObjects[0].GetChild(0).RectTransform!.SizeDelta;
        // Four pieces lie (4 - 2) / 10 = 0.2 of the way from the largest body to the smallest, so
        // 0.8 of the difference is left: 131.4 x 199.6.
        Assert.Equal(new Vector2(81 + 63 * 0.8f, 146 + 67 * 0.8f), size);
        // Piece 3 of four is laid out at -270 degrees, the opposite of the turn that brings it to
        // the top.
        Assert.Equal(-wheel.pieceAngle * 3, wheel.PieceObjects[3].GetChild(0).Transform.Rotation, 3);
    }

    [Fact]
    public void The_same_seed_draws_the_same_winners()
    {
        // Each call builds its own runner and wheel, so only the seed can make two results agree.
        int[] Winners(int seed)
        {
            var (runner, wheel) = Build(new[] { 5f, 10f, 20f, 40f, 25f }, seed);
            using var _ = runner;
            // ToArray makes the draws here, before the runner is disposed on return; a lazy query
            // would run afterwards.
            return Enumerable.Range(0, 40).Select(_ => wheel.GetRandomPieceIndex()).ToArray();
        }
        Assert.Equal(Winners(11), Winners(11));
        Assert.NotEqual(Winners(11), Winners(12));
    }
}
