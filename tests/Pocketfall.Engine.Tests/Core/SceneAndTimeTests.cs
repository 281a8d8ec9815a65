using Pocketfall.Engine.Core;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Core;

internal sealed class FixedCounter : Component
{
    public int Steps;
    public float SeenDelta;
    protected internal override void OnFixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
}

internal sealed class LoadOnCreate : Component
{
    public int Target;
    protected internal override void OnCreated() => Scene.Host.Scenes.Load(Target);
}

internal sealed class OverloadedHooks : Component
{
    public int Updates;
    protected internal override void OnUpdate() => Updates++;
    public void OnUpdate(int times) => Updates += times;   // same name, not a hook
}

public class SceneAndTimeTests
{
    [Theory]
    [InlineData(false)]   // the load asked for outside a frame
    [InlineData(true)]    // the load asked for during a frame
    public void A_load_asked_for_while_a_scene_is_built_waits_until_that_load_returns(bool inFrame)
    {
        var runner = new HeadlessRunner();
        var built = new List<(string scene, string active)>();
        var loaded = new List<string>();
        runner.Host.Scenes.Register(0, "menu", scene => { built.Add(("menu", runner.Host.Scenes.Active.Name)); scene.CreateObject("menu ui"); });
        runner.Host.Scenes.Register(1, "intro", scene =>
        {
            built.Add(("intro", runner.Host.Scenes.Active.Name));
            scene.CreateObject("redirect").AddComponent<LoadOnCreate>().Target = 0;
        });
        runner.Host.Scenes.Loaded += s => loaded.Add($"{s.Name}:{runner.Host.Scenes.Active.Name}");
        if (inFrame)
        {
            runner.Host.Scenes.Load(0);
            runner.Scene.CreateObject("trigger").AddComponent<Recorder>().OnUpdateAction = r => { r.OnUpdateAction = null; runner.Host.Scenes.Load(1); };
            built.Clear(); loaded.Clear();
            runner.Step();   // intro is applied at the end of this frame; its redirect at the end of the next
            runner.Step();
        }
        else runner.Host.Scenes.Load(1);

        Assert.Equal(new[] { ("intro", "intro"), ("menu", "menu") }, built);
        Assert.Equal(new[] { "intro:intro", "menu:menu" }, loaded);
        Assert.Equal("menu", runner.Scene.Name);
        Assert.Equal(new[] { "menu ui" }, runner.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_method_overloading_a_hook_name_neither_breaks_adding_nor_hides_the_hook()
    {
        var runner = new HeadlessRunner();
        var c = runner.Scene.CreateObject("o").AddComponent<OverloadedHooks>();
        runner.Step();
        runner.Step();
        Assert.Equal(2, c.Updates);
    }

    [Fact]
    public void A_load_destroys_the_old_scene_but_keeps_survivors()
    {
        var runner = new HeadlessRunner();
        var journal = new List<string>();
        runner.Host.Scenes.Register(0, "menu", scene =>
        {
            var keep = scene.CreateObject("platform");
            keep.SurvivesSceneLoads = true;
            var k = keep.AddComponent<Recorder>(); k.Journal = journal; k.Tag = "keep";
            var g = scene.CreateObject("menu ui").AddComponent<Recorder>(); g.Journal = journal; g.Tag = "menu";
        });
        runner.Host.Scenes.Register(1, "match", scene => scene.CreateObject("board"));
        runner.Host.Scenes.Load(0);
        runner.Step();
        journal.Clear();

        runner.Scene.Find<Recorder>()!.OnUpdateAction = _ => runner.Host.Scenes.Load("match");
        runner.Step();
        Assert.Equal("match", runner.Scene.Name);
        Assert.Equal(new[] { "platform", "board" }, runner.Scene.Roots.Select(r => r.Name));
        Assert.Contains("menu:destroyed", journal);
        Assert.DoesNotContain("keep:destroyed", journal);
        Assert.Same(runner.Scene, runner.Scene.Roots[0].Scene);
    }

    [Fact]
    public void An_async_load_reports_progress_and_waits_for_activation()
    {
        var runner = new HeadlessRunner();
        runner.Host.Scenes.Register(2, "room", scene => scene.CreateObject("room"));
        var op = runner.Host.Scenes.LoadAsync(2, frames: 3);
        op.AllowActivation = false;
        runner.Step(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        op.AllowActivation = true;
        runner.Step();
        Assert.True(op.IsDone);
        Assert.Equal("room", runner.Scene.Name);
    }

    [Fact]
    public void Physics_steps_follow_the_scaled_clock_at_the_fixed_step()
    {
        var runner = new HeadlessRunner { FrameTime = 0.1f };
        FixedCounter c = null!;
        runner.Load(scene => c = scene.CreateObject("c").AddComponent<FixedCounter>());
        runner.Step(10);                        // 1 s at 0.02 s per step
        Assert.Equal(50, c.Steps);
        Assert.Equal(0.02f, c.SeenDelta);

        c.Steps = 0;
        runner.Time.TimeScale = 0.3f;
        runner.Time.FixedDeltaTime = 0.006f;
        runner.Step(10);                        // 0.3 s of game time at 0.006 s per step
        Assert.InRange(c.Steps, 49, 50);
        Assert.Equal(0.006f, c.SeenDelta);
    }

    [Fact]
    public void A_long_frame_is_capped()
    {
        var runner = new HeadlessRunner { FrameTime = 5f };
        runner.Load(_ => { });
        runner.Step();
        Assert.Equal(runner.Time.MaximumDeltaTime, runner.Time.UnscaledDeltaTime);
    }
}

#if DEBUG
public class MainThreadCheckTests
{
    [Fact]
    public void Structural_calls_from_another_thread_throw_in_debug_builds()
    {
        var runner = new HeadlessRunner();
        var obj = runner.Scene.CreateObject("o");
        var calls = new (string name, Action call)[]
        {
            ("add component", () => obj.AddComponent<Recorder>()),
            ("activate", () => obj.SetActive(false)),
            ("destroy", () => obj.Destroy()),
            ("load", () => runner.Host.Scenes.Load(0)),
        };
        foreach (var (name, call) in calls)
        {
            Exception? error = null;
            var thread = new Thread(() => error = Record.Exception(call));
            thread.Start();
            thread.Join();
            Assert.True(error is InvalidOperationException, $"{name}: {error}");
        }
        obj.AddComponent<Recorder>();   // on the main thread: fine
    }
}
#endif
