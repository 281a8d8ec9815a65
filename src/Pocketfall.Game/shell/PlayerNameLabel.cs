using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Shell;

/// <summary>
/// The menu's name plate: the player's name as soon as the platform knows it (the game signs in
/// by itself; the name is chosen in the lobby), "Log in First" until then. Looked at twice a
/// second, so a sign-in that finishes while the menu is open shows without a reload.
/// </summary>
public sealed class PlayerNameLabel : Component
{

    public Label? label;
    private float _next;
    private string? _shown;

    protected override void OnUpdate()
    {
        if (Time.RealTime < _next || label is null) return;
        _next = (float)Time.RealTime + 0.5f;
        string name = PlatformAccess.Platform(Host).CurrentPlayer is { DisplayName: { Length: > 0 } n } ? n : MenuManager.LogInFirst;
        if (name == _shown) return;
        _shown = name;
        label.Text = name;
    }
}
