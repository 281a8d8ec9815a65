/*
 * Checks how keyframe clips are evaluated and played, from a single FloatTrack up to a
 * KeyframeAnimator that poses a small object tree. Most tests build a Chest, start its "open"
 * clip, advance the headless runner in frames of 0.1 s and compare the lid and gem with values
 * worked out from the keys. The lid's height is the handiest clock: it rises 10 units in 1 s, so a
 * height of 6 means the clip stands at 0.6 s. Each Chest has its own runner, so no time or log
 * entries are shared between tests.
 */
using System.Numerics;
using Pocketfall.Engine.Animation;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Testing;
using Pocketfall.Engine.Tweens;

namespace Pocketfall.Engine.Tests.Animation;

public class KeyframeAnimatorTests
{
    /// <summary>Stands in for an image: an alpha a clip can drive through a setter.</summary>
    private sealed class Fade : Component
    {
        public float Alpha = 1f;
    }

    /// <summary>
    /// The track passes in the object found by its path, so this works for the clone's gem as well
    /// as the first one. An object without a Fade would throw here.
    /// </summary>
    private static readonly Action<GameObject, float> SetAlpha = static (o, a) => o.GetComponent<Fade>()!.Alpha = a;

    /// <summary>A chest with a lid and a gem on the lid; "open" lifts the lid 10 units over 1 s.</summary>
    private sealed class Chest
    {
        public readonly HeadlessRunner Runner = new() { FrameTime = 0.1f };
        public KeyframeAnimator Animator = null!;
        public GameObject Lid = null!, Gem = null!;

        /// <summary>
        /// The fields are filled inside the Load callback, which has run by the time the
        /// constructor returns. Track paths start below the object that holds the animator, hence
        /// "Lid/Gem" and not "chest/Lid/Gem". The loop flag is the clip's default, which a test can
        /// override when it plays the clip.
        /// </summary>
        public Chest(bool loop)
        {
            Runner.Load(scene =>
            {
                var root = scene.CreateObject("chest");
                Lid = scene.CreateObject("Lid", root);
                Gem = scene.CreateObject("Gem", Lid);
                Gem.AddComponent<Fade>();
                Animator = root.AddComponent<KeyframeAnimator>();
                Animator.AddClip(new AnimationClip("open", loop: loop)
                    .Position("Lid", Key.At(0f, Vector2.Zero), Key.At(1f, new Vector2(0, 10)))
                    .Rotation("Lid", Key.At(0f, 0f, Ease.InQuad), Key.At(1f, 90f))
                    .Float("Lid/Gem", SetAlpha, Key.At(0f, 0f), Key.At(0.5f, 1f), Key.At(1f, 0.5f)));
            });
        }

        public float LidY => Lid.Transform.LocalPosition.Y;
        public float GemAlpha => Gem.GetComponent<Fade>()!.Alpha;
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    public void A_linear_track_interpolates_between_keys_and_holds_its_ends(float time, float expected)
    {
        // Evaluate only computes a value, so the path can be empty and the setter can do nothing.
        // Times before 0 and after 1 get the nearest end key's value.
        var track = new FloatTrack("", (_, _) => { }, new[] { Key.At(1f, 10f), Key.At(0f, 0f) }); // unsorted on purpose
        Assert.Equal(expected, track.Evaluate(time), 4);
    }

    [Fact]
    public void An_eased_segment_follows_its_first_key_curve_and_two_keys_at_one_time_jump()
    {
        // The ease belongs to the key that opens a segment: the first second follows OutQuad
        // towards 100. From time 1 the second of the two keys counts, so 1.5 lies halfway between
        // 200 and 300.
        var track = new FloatTrack("", (_, _) => { },
            new[] { Key.At(0f, 0f, Ease.OutQuad), Key.At(1f, 100f), Key.At(1f, 200f), Key.At(2f, 300f) });
        Assert.Equal(75f, track.Evaluate(0.5f), 3); // OutQuad(0.5) = 0.75
        Assert.Equal(250f, track.Evaluate(1.5f), 3);
    }

    [Fact]
    public void Playing_poses_child_objects_by_path_on_game_time()
    {
        var chest = new Chest(loop: false);
        var entry = chest.Animator.Play("open");
        Assert.NotNull(entry);
        Assert.Equal(0f, chest.GemAlpha); // posed at time 0 at once

        chest.Runner.Step(5); // 0.5 s
        Assert.Equal(5f, chest.LidY, 3);
        // InQuad(0.5) = 0.25, so the lid has turned 22.5 degrees although it has already risen
        // half way.
        Assert.Equal(90f * 0.25f, chest.Lid.Transform.LocalRotation, 3); // InQuad at half way
        Assert.Equal(1f, chest.GemAlpha, 3);

        // Two frames of 0.1 s at half speed add 0.1 s to the 0.5 s already played, which puts the
        // lid at 6.
        chest.Runner.Host.Time.TimeScale = 0.5f;
        chest.Runner.Step(2); // 0.1 s of game time
        Assert.Equal(6f, chest.LidY, 3);
    }

    [Fact]
    public void A_looping_entry_wraps_and_completes_at_the_end_of_every_pass()
    {
        var chest = new Chest(loop: true);
        var entry = chest.Animator.Play("open")!;
        int completions = 0;
        entry.Complete += _ => completions++;

        chest.Runner.Step(25); // 2.5 s
        // TrackTime keeps counting across passes while AnimationTime wraps within the clip. The
        // passes end at 1 s and 2 s, hence two completions.
        Assert.Equal(2.5f, entry.TrackTime, 3);
        Assert.Equal(0.5f, entry.AnimationTime, 3);
        Assert.Equal(5f, chest.LidY, 3);
        Assert.Equal(2, completions);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void A_non_looping_entry_completes_once_and_holds_its_last_frame()
    {
        var chest = new Chest(loop: true);
        // The argument wins over the clip's own loop flag, which is true here.
        var entry = chest.Animator.Play("open", loop: false)!;
        var completed = new List<float>();
        entry.Complete += e => completed.Add(e.TrackTime);

        chest.Runner.Step(9);
        Assert.False(entry.IsComplete);
        chest.Runner.Step(21);
        // Completion comes on the frame that reaches 1 s. The upper bound allows one frame more,
        // because summed float steps may fall just short of 1.
        Assert.InRange(Assert.Single(completed), 0.999f, 1.101f);
        Assert.True(entry.IsComplete);
        Assert.Equal(10f, chest.LidY, 3);
        Assert.Equal(0.5f, chest.GemAlpha, 3);
    }

    [Theory]
    [InlineData(false, 0.6f, 1)]
    [InlineData(true, 1.0f, 2)]
    public void Start_and_end_marks_play_only_that_part_of_the_clip(bool loop, float seconds, int expectedCompletions)
    {
        var chest = new Chest(loop);
        var entry = chest.Animator.SetAnimation(0, "open", loop)!;
        entry.AnimationStart = 0.2f;
        entry.AnimationEnd = 0.6f;
        int completions = 0;
        float lowest = float.MaxValue, highest = float.MinValue;
        entry.Complete += _ => completions++;
        // Rounded before the cast, since a quotient just under a whole number would otherwise be
        // cut down and lose a frame. The marked part lasts 0.4 s: 0.6 s passes its end once, and a
        // looping 1 s passes it at 0.4 and 0.8 s.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++)
        {
            chest.Runner.Step();
            lowest = MathF.Min(lowest, chest.LidY);
            highest = MathF.Max(highest, chest.LidY);
        }
        Assert.Equal(expectedCompletions, completions);
        Assert.InRange(lowest, 1.999f, 10f);
        Assert.InRange(highest, 0f, 6.001f);
        if (!loop) Assert.Equal(6f, chest.LidY, 3);
    }

    [Fact]
    public void Setting_track_time_jumps_and_rearms_completion()
    {
        var chest = new Chest(loop: false);
        var entry = chest.Animator.Play("open")!;
        int completions = 0;
        entry.Complete += _ => completions++;

        // The next frame adds 0.1 s to the jump, so the lid is at 8. Three more frames reach 1.1 s
        // and complete the entry.
        entry.TrackTime = 0.7f;
        chest.Runner.Step();
        Assert.Equal(8f, chest.LidY, 3);
        chest.Runner.Step(3);
        Assert.Equal(1, completions);

        // A final pose kept alive the way a screen loops part of a clip: back to 0.4 each time it passes 0.8.
        entry.TrackTime = 0.4f;
        for (int i = 0; i < 20; i++)
        {
            chest.Runner.Step();
            // The tolerance catches a sum that lands just below 0.8. Without it the next frame
            // would lift the lid to 9, out of the range checked below.
            if (entry.TrackTime >= 0.8f - 1e-4f) entry.TrackTime = 0.4f;
            Assert.InRange(chest.LidY, 3.999f, 8.01f);
        }
        // The count stays at 1 because the rewound entry never reaches the end again, and the
        // rewind has also cleared IsComplete.
        Assert.Equal(1, completions);
        Assert.False(entry.IsComplete);
    }

    [Fact]
    public void Missing_clips_and_children_are_warnings_and_the_rest_still_plays()
    {
        var chest = new Chest(loop: false);
        chest.Animator.AddClip(new AnimationClip("shake")
            .Rotation("Base", Key.At(0f, 0f), Key.At(1f, 10f))
            .Position("Lid", Key.At(0f, Vector2.Zero), Key.At(1f, Vector2.One)));

        Assert.Null(chest.Animator.Play("missing"));
        chest.Animator.Play("shake");
        chest.Animator.Play("shake");
        chest.Runner.Step(5);

        Assert.Equal(0.5f, chest.Lid.Transform.LocalPosition.X, 3);
        var warnings = chest.Runner.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(2, warnings.Count); // the unknown clip, and the missing child once
        Assert.Contains(warnings, w => w.Contains("'missing'"));
        Assert.Contains(warnings, w => w.Contains("'Base'"));
        Assert.Empty(chest.Runner.Errors);
    }

    [Fact]
    public void A_new_entry_replaces_the_track_and_a_clone_keeps_clips_but_plays_nothing()
    {
        var chest = new Chest(loop: true);
        var first = chest.Animator.Play("open")!;
        chest.Runner.Step(3);
        var second = chest.Animator.SetAnimation(0, "open", false)!;
        Assert.True(first.IsCleared);
        Assert.Same(second, chest.Animator.GetCurrent(0));
        // No frame has run since SetAnimation, so the new entry must have posed the lid at time 0
        // by itself.
        Assert.Equal(0f, chest.LidY, 3);

        var copy = Component.Instantiate(chest.Animator);
        Assert.Null(copy.GetCurrent(0));
        Assert.True(copy.HasClip("open"));
        copy.Play("open")!.TrackTime = 0.5f;
        chest.Runner.Step();
        // The copy moves its own lid: 0.5 s plus one frame gives 6, while the first chest,
        // restarted above, has played a single frame and stands at 1.
        Assert.Equal(6f, copy.GameObject.Find("Lid")!.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, chest.LidY, 3);
    }
}
