using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;

namespace Pocketfall.Game.Widgets;

/// <summary>
/// Paints a scene's seldom-shown picture sheets on a worker while the scene is up, so a screen
/// that opens shows them at once, and lets go of their pixels when the scene ends: the renderer
/// keeps what it has uploaded, and a sheet is painted again when next needed. Sheets that are
/// not painted on demand are left alone.
/// </summary>
public sealed class PaintAhead : Component
{
    public IReadOnlyList<Texture> sheets = Array.Empty<Texture>();

    private Task _painting = Task.CompletedTask;

    protected override void OnCreated()
    {
        var toPaint = sheets.Where(s => s.Repaintable && !s.IsPainted).ToArray();
        if (toPaint.Length == 0) return;
        var log = Host.Log;
        _painting = Task.Run(() =>
        {
            foreach (var sheet in toPaint)
            {
                try { sheet.Paint(); }
                catch (Exception e) { log.Warning($"Painting '{sheet.Name}' ahead failed ({e.GetType().Name}: {e.Message}); it is painted when shown"); }
            }
        });
    }

    protected override void OnDestroyed()
    {
        var toRelease = sheets.Where(s => s.Repaintable).ToArray();
        // After any painting still under way, or its pixels would outlive the scene.
        _painting.ContinueWith(_ => { foreach (var sheet in toRelease) sheet.ReleasePixels(); }, TaskScheduler.Default);
    }

    /// <summary>Done painting ahead (for tests).</summary>
    public Task Painting => _painting;
}
