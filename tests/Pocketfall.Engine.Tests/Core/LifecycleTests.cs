/*
 * Checks which component hooks run, in which order and on which objects, by having Recorder
 * components write tagged entries into a journal that the test owns. Scenes are built inside
 * runner.Load, which holds hooks back until the build callback returns; each Step then plays one
 * frame. The tests compare the journal after such calls and usually clear it between phases, so an
 * expected list covers one phase only. Focus changes, hook exceptions and scene searches are
 * checked on the same setup.
 */
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Core;

/// <summary>Records every hook into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Replace this list inside the build callback. The created hook already writes to it when the
    /// build ends, so a later swap would leave those entries in the recorder's private list.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";
    public Action<Recorder>? OnUpdateAction;

    private void Note(string hook) => Journal.Add($"{Tag}:{hook}");
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFixedUpdate() => Note("fixed");
    /// <summary>
    /// The entry is written before the action runs, so an action that throws or destroys the object
    /// still leaves its update on record.
    /// </summary>
    protected internal override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppFocus(bool hasFocus) => Note(hasFocus ? "focus" : "blur");
}

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        // One frame equals one 0.02 s physics step, which is why each expected list holds exactly
        // one fixed entry.
        var runner = new HeadlessRunner { FrameTime = 0.02f };
        var journal = new List<string>();
        Recorder rec = null!;
        runner.Load(scene =>
        {
            rec = scene.CreateObject("a").AddComponent<Recorder>();
            rec.Journal = journal;
            rec.Tag = "a";
            // Hooks are deferred during a build, so settings set after AddComponent are seen by OnCreated.
            Assert.Empty(journal);
        });
        // Created and enabled have run by the time Load returns, while started waits for the first
        // frame.
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);

        runner.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:started", "a:fixed", "a:update", "a:late" }, journal);

        journal.Clear();
        // The marker goes in after the Destroy call returns, so its place in the journal shows
        // that Destroy itself runs no hooks.
        rec.OnUpdateAction = r => { r.GameObject.Destroy(); r.Journal.Add("destroy requested"); };
        runner.Step();
        // The frame finishes (late update runs) before the object goes.
        Assert.Equal(new[] { "a:fixed", "a:update", "destroy requested", "a:late", "a:disabled", "a:destroyed" }, journal);
        Assert.True(rec.GameObject.IsDestroyed);
        Assert.Empty(runner.Scene.Roots);

        // A further frame must stay silent: a destroyed component gets no more hooks.
        journal.Clear();
        runner.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_frame_hooks()
    {
        var runner = new HeadlessRunner();
        var journal = new List<string>();
        Recorder child = null!, disabled = null!;
        GameObject parent = null!;
        runner.Load(scene =>
        {
            parent = scene.CreateObject("parent");
            // The parent is switched off before the child exists, so the child is inactive through
            // its parent although its own flag is never touched.
            parent.SetActive(false);
            child = scene.CreateObject("child", parent).AddComponent<Recorder>();
            child.Journal = journal; child.Tag = "child";
            disabled = scene.CreateObject("d").AddComponent<Recorder>();
            disabled.Journal = journal; disabled.Tag = "d";
            // This still comes before the deferred hooks, so the component goes through creation
            // already disabled and gets no enabled entry.
            disabled.Enabled = false;
        });
        runner.Step(3);
        // Created runs for the disabled component (its object is active); nothing else does.
        Assert.Equal(new[] { "d:created" }, journal);

        journal.Clear();
        parent.SetActive(true);
        // Activation outside a build runs created and enabled at once, before any step; started
        // again waits for the frame.
        Assert.Equal(new[] { "child:created", "child:enabled" }, journal);
        runner.Step();
        Assert.Contains("child:started", journal);
        Assert.Contains("child:update", journal);

        journal.Clear();
        parent.SetActive(false);
        runner.Step();
        // The disabled hook comes from SetActive itself, and the step after it adds nothing.
        Assert.Equal(new[] { "child:disabled" }, journal);

        journal.Clear();
        parent.SetActive(true);
        // This component was created earlier but has never been enabled, so it still has its
        // started hook to come, unlike the child.
        disabled.Enabled = true;
        runner.Step();
        // Created and started run once only.
        Assert.Equal(new[] { "child:enabled", "d:enabled", "d:started", "child:update", "d:update", "child:late", "d:late" },
            journal.Where(j => !j.EndsWith(":fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        var runner = new HeadlessRunner();
        var journal = new List<string>();
        runner.Load(scene =>
        {
            var bad = scene.CreateObject("bad").AddComponent<Recorder>();
            bad.Journal = journal; bad.Tag = "bad";
            // The throwing object is created first, so its update comes before the good one if
            // hooks run in creation order.
            bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
            var good = scene.CreateObject("good").AddComponent<Recorder>();
            good.Journal = journal; good.Tag = "good";
        });
        runner.Step();
        Assert.Contains("good:update", journal);
        // The runner is built without rethrow, so the exception ends up in Errors instead of
        // escaping from Step.
        Assert.Contains(runner.Errors, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Focus_changes_reach_components_with_a_focus_hook()
    {
        var runner = new HeadlessRunner();
        var journal = new List<string>();
        runner.Load(scene =>
        {
            var r = scene.CreateObject("r").AddComponent<Recorder>();
            r.Journal = journal; r.Tag = "r";
        });
        runner.SetFocus(false);
        // Repeating the current state must not raise the hook again, hence a single blur in the
        // expected list.
        runner.SetFocus(false);
        runner.SetFocus(true);
        // The filter drops the created and enabled entries left by the load.
        Assert.Equal(new[] { "r:blur", "r:focus" }, journal.Where(j => j.EndsWith("focus", StringComparison.Ordinal) || j.EndsWith("blur", StringComparison.Ordinal)));
        Assert.True(runner.Time.HasFocus);
    }

    [Fact]
    public void Find_searches_active_objects_unless_asked_for_inactive_ones()
    {
        var runner = new HeadlessRunner();
        runner.Load(scene =>
        {
            var hidden = scene.CreateObject("hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Recorder>().Tag = "hidden";
            // The inner CreateObject runs first and becomes the parent, which gives the path
            // root/shown used below.
            scene.CreateObject("shown", scene.CreateObject("root")).AddComponent<Recorder>().Tag = "shown";
        });
        Assert.Equal("shown", runner.Scene.Find<Recorder>()!.Tag);
        Assert.Single(runner.Scene.FindAll<Recorder>());
        Assert.Equal(2, runner.Scene.FindAll<Recorder>(includeInactive: true).Count);
        Assert.NotNull(runner.Scene.FindObject("root/shown"));
    }
}
