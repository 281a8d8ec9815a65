using BenchmarkDotNet.Attributes;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Benchmarks.Rendering;

/// <summary>
/// The CPU side of drawing, without a GPU: turning a loaded scene into its draw list (world
/// renderers sorted, canvases walked, meshes and text lines made, non-overlapping graphics
/// regrouped by texture), and a whole frame (update plus draw list). The gallery is the busiest
/// screen (world renderers, every widget, the fonts, a long clipped sprite grid); the match is
/// the game's own frame. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBuildBenchmarks
{
    [Params("gallery", "match")]
    public string Scene { get; set; } = "gallery";

    private HeadlessRunner _runner = null!;
    private readonly DrawList _list = new();
    private readonly FrameBuilder _builder = new() { FontsShareTexture = true };

    [GlobalSetup]
    public void Load()
    {
        _runner = new HeadlessRunner(seed: 1);
        _runner.Host.Screen.SetSize(720, 1280);
        if (Scene == "gallery") _runner.Load(GalleryScene.BuildIndex, GalleryScene.Name, GalleryScene.Build);
        else _runner.Load(1, "match", s => MatchScene.Build(s, new MatchOptions()));
        _builder.WhiteSprite = GameAssets.Art(_runner.Host)["WhitePixel"];
        // Warm up: layouts built, buffers grown, particles and trails running.
        for (int i = 0; i < 120; i++)
        {
            _runner.Step();
            _builder.Build(_runner.Host, _list);
        }
    }

    [GlobalCleanup]
    public void Dispose() => _runner.Dispose();

    /// <summary>The draw list alone, for a scene that stands still between builds.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        _builder.Build(_runner.Host, _list);
        return _list.CommandCount;
    }

    /// <summary>One frame as the window runs it: the engine's update, then the draw list.</summary>
    [Benchmark]
    public int UpdateAndBuild()
    {
        _runner.Step();
        _builder.Build(_runner.Host, _list);
        return _list.CommandCount;
    }

    /// <summary>The same frame without regrouping by texture, to show what the regrouping costs.</summary>
    [Benchmark]
    public int BuildDrawListInTreeOrder()
    {
        _builder.BatchReordering = false;
        _builder.Build(_runner.Host, _list);
        _builder.BatchReordering = true;
        return _list.CommandCount;
    }
}
