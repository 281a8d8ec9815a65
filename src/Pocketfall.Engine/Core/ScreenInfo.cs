namespace Pocketfall.Engine.Core;

/// <summary>The game's viewport (the 9:16 area inside the letterbox bars), in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    public bool IsFullscreen { get; set; }

    /// <summary>Raised when the viewport changes size.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
