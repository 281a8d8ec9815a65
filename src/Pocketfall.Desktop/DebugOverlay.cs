using System.Globalization;
using System.Diagnostics;
using System.Text;
using Pocketfall.Desktop.Rendering;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Desktop;

/// <summary>
/// The F3 overlay: frames per second (from the interval between frames), the CPU work of a frame
/// (update and draw submission, without the wait for the display), draw calls, sprites and text runs drawn, and
/// the managed memory allocated during the last frame (should stay at 0 in steady play).
/// </summary>
public sealed class DebugOverlay
{
    private const int Window = 60;
    private readonly double[] _frameMs = new double[Window];
    private readonly double[] _workMs = new double[Window];
    private int _workNext, _workCount;
    private double _workStart = -1;
    private readonly StringBuilder _text = new(256);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastTick;
    private int _next, _count;
    private long _lastAllocated = GC.GetAllocatedBytesForCurrentThread();

    public bool Visible { get; set; }

    /// <summary>Bytes allocated on the main thread between the two last frame starts.</summary>
    public long AllocatedLastFrame { get; private set; }

    public double AverageFrameMs
    {
        get
        {
            if (_count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _frameMs[i];
            return sum / _count;
        }
    }

    /// <summary>Average CPU time of a frame's update and draw over the last second, in milliseconds.</summary>
    public double AverageWorkMs
    {
        get
        {
            if (_workCount == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _workCount; i++) sum += _workMs[i];
            return sum / _workCount;
        }
    }

    /// <summary>Called when the frame's drawing has been handed to the GPU: ends the frame's CPU work.</summary>
    public void EndWork()
    {
        if (_workStart < 0) return;
        _workMs[_workNext] = _clock.Elapsed.TotalMilliseconds - _workStart;
        _workNext = (_workNext + 1) % Window;
        _workCount = Math.Min(Window, _workCount + 1);
        _workStart = -1;
    }

    /// <summary>Called once at the start of every frame (it also starts the frame's CPU work).</summary>
    public void Tick()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        _workStart = now;
        if (_lastTick > 0)
        {
            _frameMs[_next] = now - _lastTick;
            _next = (_next + 1) % Window;
            _count = Math.Min(Window, _count + 1);
        }
        _lastTick = now;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        AllocatedLastFrame = allocated - _lastAllocated;
        _lastAllocated = allocated;
    }

    public void Draw(GpuRenderer renderer, in FrameStats stats, GameHost host, int viewportHeight)
    {
        if (!Visible) return;
        double ms = AverageFrameMs;
        _text.Clear();
        _text.Append(CultureInfo.InvariantCulture, $"{(ms > 0 ? 1000.0 / ms : 0):F0} fps  cpu {AverageWorkMs:F2} ms/frame\n");
        _text.Append(CultureInfo.InvariantCulture, $"draw calls {renderer.DrawCalls}  textures {renderer.TextureCount}\n");
        _text.Append(CultureInfo.InvariantCulture, $"quads {stats.Quads}  graphics {stats.Graphics}  texts {stats.TextRuns}\n");
        _text.Append(CultureInfo.InvariantCulture, $"world {stats.WorldRenderers}  canvases {stats.Canvases}  commands {stats.Commands}\n");
        _text.Append(CultureInfo.InvariantCulture, $"alloc {AllocatedLastFrame} B/frame  gen0 {GC.CollectionCount(0)}\n");
        _text.Append(CultureInfo.InvariantCulture, $"scene {host.Scenes.Active.Name}  {host.Screen.Width}x{host.Screen.Height}");
        float size = Math.Max(12f, viewportHeight / 60f);
        float lineHeight = size * 1.2f;
        renderer.FillRect(6, viewportHeight - 6 - lineHeight * 6.3f, size * 22f, lineHeight * 6.3f,
            DrawList.Pack(new Color(0, 0, 0, 0.65f)));
        renderer.DrawOverlayText(_text, 12, viewportHeight - 10, size, DrawList.Pack(new Color(0.6f, 1f, 0.6f)));
    }
}
