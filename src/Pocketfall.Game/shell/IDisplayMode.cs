namespace Pocketfall.Game.Shell;

/// <summary>
/// The window's display mode, as the settings panel switches it. The desktop registers one in the
/// host's services; without one (headless runs) the panel hides its fullscreen switch.
/// </summary>
public interface IDisplayMode
{
    bool Fullscreen { get; set; }
}
