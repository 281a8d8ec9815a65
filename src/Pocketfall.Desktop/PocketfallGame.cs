using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Pocketfall.Desktop.Rendering;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Scenes;
using Pocketfall.Game.Widgets;
using XColor = Microsoft.Xna.Framework.Color;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Pocketfall.Desktop;

/// <summary>
/// The window around a <see cref="GameHost"/>: a portrait, resizable window titled "Pocketfall"
/// whose 9:16 viewport (letterboxed, never stretched) is the game's screen. Each tick carries the
/// input in, runs one engine frame and draws it. F11 toggles fullscreen, F12 saves a screenshot
/// in the data folder, F3 shows the debug overlay. Losing or regaining focus is passed to the
/// host; closing the window tells the host it is quitting (which saves the player's data).
/// </summary>
public sealed class PocketfallGame : Microsoft.Xna.Framework.Game, Pocketfall.Game.Shell.IDisplayMode
{
    private readonly GameHost _host;
    private readonly Fonts _fonts;
    private readonly LaunchOptions _options;
    private readonly Action<GameHost> _loadFirstScene;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputMapper _input = new();
    private readonly DrawList _drawList = new();
    private readonly FrameBuilder _frameBuilder = new();
    private readonly DebugOverlay _overlay = new();
    private readonly Pocketfall.Engine.UI.InteractiveLog? _interactiveLog; // development only: POCKETFALL_DEV_UI_LOG=1
    private GpuRenderer? _renderer;
    private readonly Action<GpuRenderer> _drawOverlay; // cached: a fresh delegate every frame would allocate
    private Rectangle _viewport;
    private bool _quitNotified, _resizing, _started;
    private int _framesDrawn;
    private int _targetFps;
    private Point _windowedSize;
    private readonly Diagnostics.BenchRun? _bench;
    private double _firstFrameMs;

    public PocketfallGame(GameHost host, Fonts fonts, LaunchOptions options, Action<GameHost> loadFirstScene)
    {
        _drawOverlay = DrawOverlay;
        _host = host;
        _fonts = fonts;
        _options = options;
        _loadFirstScene = loadFirstScene;
        if (options.Bench) _bench = new Diagnostics.BenchRun();
        _interactiveLog = Pocketfall.Engine.UI.InteractiveLog.FromEnvironment(host);
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _windowedSize = options.WindowSize is { } asked
            ? WindowLayout.AtLeastMinimum(asked.Width, asked.Height)
            : WindowLayout.DefaultWindowSize(display.Width, display.Height);
        _graphics.PreferredBackBufferWidth = _windowedSize.X;
        _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        SetTargetFrameRate(host.Time.TargetFrameRate);
        Window.Title = "Pocketfall";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += (_, e) => _input.KeyDown(e.Key);
        Activated += (_, _) => _host.SetFocus(true);
        Deactivated += (_, _) => _host.SetFocus(false);
        Exiting += (_, _) => NotifyQuitting();
        // The settings panel's fullscreen switch; registered before the first scene is built.
        host.Services.Set<Pocketfall.Game.Shell.IDisplayMode>(this);
    }

    /// <summary>Fullscreen on or off, from the settings panel (F11 does the same).</summary>
    public bool Fullscreen
    {
        get => _graphics.IsFullScreen;
        set { if (value != _graphics.IsFullScreen) ToggleFullscreen(); }
    }

    private volatile bool _closeRequested;

    /// <summary>Asks the window to close at the next frame, as if the player closed it (safe from any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>The last frame's draw calls (for logs and tests).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _framesDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        Pocketfall.Desktop.Platform.DesktopWindow.Dress(Window.Handle, WindowLayout.MinimumWidth, WindowLayout.MinimumHeight, _host.Log);
        UpdateViewport();
        _host.Log.Info($"Window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, viewport {_viewport.Width}x{_viewport.Height}, fonts {_fonts.Description}");
    }

    protected override void LoadContent()
    {
        Diagnostics.StartupMarks.Mark("window");
        _frameBuilder.FontsShareTexture = true;
        _renderer = new GpuRenderer(GraphicsDevice, _fonts);
        // Plain-colour shapes borrow the atlas's white pixel, so they batch with the art.
        var art = GameAssets.Art(_host);
        Diagnostics.StartupMarks.Mark("art");
        _frameBuilder.WhiteSprite = art.TryGet("WhitePixel", out var white) ? white : null;
        // The art's page and the glyphs share one texture, so sprites and text draw together.
        if (white is not null && _renderer.SharePage(white.Texture, white) is { } page)
        {
            _fonts.ShareAtlas(page, white.Texture.Height);
            _frameBuilder.FontTexture = white.Texture;
        }
        else _fonts.ShareAtlas(GraphicsDevice);
        Diagnostics.StartupMarks.Mark("textures");
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    private void SetTargetFrameRate(int fps)
    {
        fps = Math.Clamp(fps <= 0 ? 60 : fps, 10, 240);
        if (fps == _targetFps) return;
        _targetFps = fps;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
    }

    // ---- window -----------------------------------------------------------------------------
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised
        _resizing = true;
        try
        {
            // A window dragged smaller than the minimum is put back to it.
            var size = _graphics.IsFullScreen ? new Point(bounds.Width, bounds.Height) : WindowLayout.AtLeastMinimum(bounds.Width, bounds.Height);
            if (_graphics.PreferredBackBufferWidth != size.X || _graphics.PreferredBackBufferHeight != size.Y || size.X != bounds.Width || size.Y != bounds.Height)
            {
                _graphics.PreferredBackBufferWidth = size.X;
                _graphics.PreferredBackBufferHeight = size.Y;
                _graphics.ApplyChanges();
            }
            if (!_graphics.IsFullScreen) _windowedSize = size;
            UpdateViewport();
        }
        finally
        {
            _resizing = false;
        }
    }

    private bool _wideViewport;

    private void UpdateViewport()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _wideViewport = Pocketfall.Engine.UI.WideViewport.Of(_host).Wanted;
        _viewport = WindowLayout.Viewport(pp.BackBufferWidth, pp.BackBufferHeight, _wideViewport);
        _host.Screen.SetSize(_viewport.Width, _viewport.Height);
        _host.Screen.IsFullscreen = _graphics.IsFullScreen;
    }

    private void ToggleFullscreen()
    {
        _resizing = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            else
            {
                var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = true;
                _graphics.PreferredBackBufferWidth = display.Width;
                _graphics.PreferredBackBufferHeight = display.Height;
            }
            _graphics.ApplyChanges();
            // Where the window system did not (or not yet) give the window that size, draw for the
            // size it has, so nothing falls outside it.
            var client = Window.ClientBounds;
            if (client.Width > 0 && client.Height > 0
                && (client.Width != _graphics.PreferredBackBufferWidth || client.Height != _graphics.PreferredBackBufferHeight))
            {
                _graphics.PreferredBackBufferWidth = client.Width;
                _graphics.PreferredBackBufferHeight = client.Height;
                _graphics.ApplyChanges();
            }
        }
        finally
        {
            _resizing = false;
        }
        UpdateViewport();
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Keys with a meaning of their own (Backspace, Enter, Tab, Escape) arrive as keys, not text.
        if (!char.IsControl(e.Character)) _host.Input.AddTypedChar(e.Character);
    }

    // ---- the loop -----------------------------------------------------------------------------
    protected override void Update(GameTime gameTime)
    {
        if (!_started)
        {
            _started = true;
            try { _loadFirstScene(_host); }
            catch (Exception ex) { _host.Log.Error($"Loading the first scene failed: {ex}"); }
        }
        _overlay.Tick();
        bool fullscreen = _input.WentDown(Keys.F11), overlay = _input.WentDown(Keys.F3), screenshot = _input.WentDown(Keys.F12);
        // A scene that lays out in landscape (or stops doing so) gets its viewport before its next frame.
        if (Pocketfall.Engine.UI.WideViewport.Of(_host).Wanted != _wideViewport) UpdateViewport();
        _input.Update(_host.Input, _viewport, IsActive, Window.ClientBounds.Location);
        _options.Keys?.Apply(_framesDrawn, _host.Input);
        if (fullscreen) ToggleFullscreen();
        if (overlay) _overlay.Visible = !_overlay.Visible;

        try
        {
            _host.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        }
        catch (Exception ex)
        {
            // The engine reports component failures itself; anything reaching here is logged and the game goes on.
            _host.Log.Error($"Frame failed: {ex.GetType().Name}: {ex.Message}");
        }
        SetTargetFrameRate(_host.Time.TargetFrameRate);

        if (screenshot) _pendingScreenshot = Screenshots.NewPathIn(_host.DataFolder);
        // A quit the game asked for, or a signal (Ctrl+C, a shutdown's polite kill), never waits on a question.
        if (_host.QuitRequested || _closeRequested) ExitNow();
        base.Update(gameTime);
    }

    private string? _pendingScreenshot;

    private Pocketfall.Engine.Core.Scene? _memoryScene;
    private int _returnMemoryAtFrame;

    /// <summary>
    /// Two frames into every scene: start-up leaves tens of megabytes of garbage behind (the art's
    /// bitmaps and pixel copies, the sounds' synthesis buffers, the menu's build), and so does a
    /// change of scene (the old scene, the sheets it let go, the new one's build), which the
    /// collector would otherwise keep committed for a long time. One compacting collection and a
    /// trim of the C allocator hand it back to the system, at a moment that already is a transition.
    /// </summary>
    private void ReturnMemoryAfterSceneChange()
    {
        var scene = _host.Scenes.Active;
        if (!ReferenceEquals(scene, _memoryScene))
        {
            _memoryScene = scene;
            _returnMemoryAtFrame = _framesDrawn + 2;
        }
        if (_framesDrawn != _returnMemoryAtFrame) return;
        long before = Environment.WorkingSet;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Diagnostics.NativeMemory.Trim();
        _host.Log.Info($"Memory handed back after loading '{scene?.Name}': resident {before / (1024 * 1024)} MB -> " +
            $"{Environment.WorkingSet / (1024 * 1024)} MB in {watch.Elapsed.TotalMilliseconds:F0} ms");
    }

    /// <summary>The start-up figure: how long after the process started the first scene's first frame was drawn.</summary>
    private void LogStartUp()
    {
        double ms = _firstFrameMs = Diagnostics.StartupMarks.Now;
        _host.Log.Info($"First frame drawn {ms:F0} ms after the process started ({LastDrawCalls} draw calls)");
        _host.Log.Info($"Start-up (ms after the process started): {Diagnostics.StartupMarks.Summary()}, first frame {ms:F0}");
    }
    private bool _exitingOnOurOwn;

    /// <summary>Quits without asking (a frame limit, a quit the game asked for).</summary>
    private void ExitNow()
    {
        _exitingOnOurOwn = true;
        Exit();
    }

    /// <summary>The player closing the window: the game may hold the first close to ask (a cash match in play).</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_exitingOnOurOwn && Pocketfall.Engine.UI.WindowCloseGuard.Of(_host).ShouldHold())
        {
            args.Cancel = true;
            _host.Log.Info("Window close held: the game asks first");
            return;
        }
        base.OnExiting(sender, args);
    }

    private void DrawOverlay(GpuRenderer renderer)
    {
        _overlay.Draw(renderer, _frameBuilder.Stats, _host, _viewport.Height);
        DrawNotice(renderer);
    }

    /// <summary>The platform's feedback line (a page that would not open, a saved screenshot), at the bottom of the view.</summary>
    private void DrawNotice(GpuRenderer renderer)
    {
        if (Pocketfall.Engine.UI.ScreenNotice.Of(_host).Current is not { } text) return;
        float size = Math.Max(14f, _viewport.Height / 48f);
        _noticeText.Clear().Append(text);
        float measured = _fonts.Regular.GetFont(MathF.Round(size)).MeasureString(_noticeText).X;
        float width = Math.Min(_viewport.Width - 16f, measured + size * 1.4f);
        float x = Math.Max(8f, (_viewport.Width - width) / 2f), y = size * 1.2f;
        renderer.FillRect(x, y, width, size * 1.9f, Pocketfall.Engine.Rendering.DrawList.Pack(new Pocketfall.Engine.Core.Color(0.05f, 0.06f, 0.1f, 0.85f)));
        renderer.DrawOverlayText(_noticeText, x + size * 0.7f, y + size * 1.5f, size, Pocketfall.Engine.Rendering.DrawList.Pack(new Pocketfall.Engine.Core.Color(1f, 0.85f, 0.4f)));
    }

    private readonly System.Text.StringBuilder _noticeText = new();

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (_framesDrawn == 0) Diagnostics.StartupMarks.Mark("first frame updated");
        _frameBuilder.Build(_host, _drawList);
        var stats = _frameBuilder.Stats;
        _renderer.Render(_drawList, _viewport, new Point(pp.BackBufferWidth, pp.BackBufferHeight), _drawOverlay);
        _overlay.EndWork();
        LastDrawCalls = _renderer.DrawCalls;
        _framesDrawn++;
        _interactiveLog?.Check(); // what this frame drew
        if (_framesDrawn == 1) LogStartUp();
        ReturnMemoryAfterSceneChange();

        if (_pendingScreenshot is not null)
        {
            var notice = Pocketfall.Engine.UI.ScreenNotice.Of(_host);
            if (Save(_pendingScreenshot)) notice.Show("Screenshot saved: " + _pendingScreenshot, 5f);
            else notice.Show("The screenshot could not be saved");
            _pendingScreenshot = null;
        }
        if (_bench is not null && !_bench.Finished && _bench.AfterFrame(_host, _framesDrawn, LastDrawCalls, _firstFrameMs)) ExitNow();
        if (_options.Frames > 0 && _framesDrawn == _options.Frames)
        {
            if (_options.ScreenshotPath is not null && !Save(_options.ScreenshotPath)) ScreenshotFailed = true;
            var heap = GC.GetGCMemoryInfo();
            _host.Log.Info($"Resident memory {Environment.WorkingSet / (1024 * 1024)} MB in '{_host.Scenes.Active.Name}' after {_framesDrawn} frames " +
                $"(managed heap {heap.HeapSizeBytes / (1024 * 1024)} MB, {heap.TotalCommittedBytes / (1024 * 1024)} MB committed)");
            _host.Log.Info($"Stopping after {_framesDrawn} frames; last frame: {LastDrawCalls} draw calls, {stats.Quads} quads, " +
                $"{stats.Graphics} UI graphics, {stats.TextRuns} text runs, {_overlay.AllocatedLastFrame} bytes allocated, {_overlay.AverageFrameMs:F1} ms a frame, {_overlay.AverageWorkMs:F2} ms of CPU work");
            ExitNow();
        }
        base.Draw(gameTime);
    }

    /// <summary>The --screenshot file could not be written at the end of the run.</summary>
    public bool ScreenshotFailed { get; private set; }

    private bool Save(string path)
    {
        try
        {
            Screenshots.Save(GraphicsDevice, path);
            _host.Log.Info($"Screenshot saved to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _host.Log.Error($"Screenshot to {path} failed: {ex.Message}");
            return false;
        }
    }

    private void NotifyQuitting()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        _host.Log.Info("Closing: saving the player's data");
        _host.NotifyQuitting();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) NotifyQuitting();
        base.Dispose(disposing);
    }
}

/// <summary>PNG captures of the back buffer.</summary>
public static class Screenshots
{
    /// <summary>"screenshot-YYYYMMDD-HHMMSS.png" in the data folder (or the working folder without one).</summary>
    public static string NewPathIn(string? folder)
    {
        var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        return folder is null ? name : Path.Combine(folder, name);
    }

    /// <summary>
    /// Null when a screenshot can be written to <paramref name="path"/> (its folder made if needed,
    /// the temporary file beside it created and removed), else why not. Checked before the game
    /// runs, so a bad path is an error at once rather than after the last frame.
    /// </summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"'{path}' is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            using (File.Create(temp, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the whole back buffer (letterbox bars included) as an opaque PNG, via a temporary file.</summary>
    public static void Save(GraphicsDevice device, string path)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        var pixels = new XColor[w * h];
        device.GetBackBufferData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        using (var stream = File.Create(temp)) texture.SaveAsPng(stream, w, h);
        File.Move(temp, full, overwrite: true);
    }
}
