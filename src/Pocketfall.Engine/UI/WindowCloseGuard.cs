using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// Lets the game hold the window's close button once, to ask first (leaving a match that would be
/// lost). The desktop asks <see cref="ShouldHold"/> when the player closes the window; the app's
/// own quits (a frame limit, a quit request) never ask.
/// </summary>
public sealed class WindowCloseGuard
{
    private static readonly ConditionalWeakTable<GameHost, WindowCloseGuard> Guards = new();

    public static WindowCloseGuard Of(GameHost host) => Guards.GetValue(host, static _ => new WindowCloseGuard());

    /// <summary>Returns true when it has put a question to the player instead of letting the window close.</summary>
    public Func<bool>? Ask { get; set; }

    /// <summary>Whether this close should be held (the game shows its question); false lets the window close.</summary>
    public bool ShouldHold()
    {
        try { return Ask?.Invoke() ?? false; }
        catch (Exception) { return false; }
    }
}
