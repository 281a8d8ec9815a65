using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Match;

/// <summary>Fits the whole board to the viewport's width (portrait) or height (landscape), at start and whenever the window is resized.</summary>
public sealed class MatchFraming : Component
{
    /// <summary>Board width plus a thin margin on either side, in world units.</summary>
    public float framedWidth = BoardMetrics.BoardSize + 0.3f;

    private Camera? _camera;
    private CinematicCameraController? _cinematic;
    private Action? _onResize;

    public void Init(Camera camera, CinematicCameraController cinematic)
    {
        _camera = camera;
        _cinematic = cinematic;
    }

    /// <summary>The orthographic size that shows <see cref="framedWidth"/> across the screen, or down it in a landscape window.</summary>
    public float NormalSize => MathF.Max(framedWidth * 0.5f * Host.Screen.Height / Host.Screen.Width, framedWidth * 0.5f);

    protected override void OnStarted()
    {
        Fit();
        _onResize = Fit;
        Host.Screen.Resized += _onResize;
    }

    protected override void OnDestroyed()
    {
        if (_onResize is not null) Host.Screen.Resized -= _onResize;
    }

    private void Fit()
    {
        if (_cinematic is not null) _cinematic.SetNormalZoomSize(NormalSize);
        else if (_camera is not null) _camera.Size = NormalSize;
    }
}
