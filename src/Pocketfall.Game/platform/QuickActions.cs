using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Game.Platform;

/// <summary>
/// The launcher's quick actions (the desktop entry's "Gift" and "Facebook" actions): the one the
/// game was started with (<see cref="LaunchAction"/>, empty when none) and any that arrive while it
/// runs (<see cref="ActionReceived"/>, raised on the main thread). An action is a short plain name;
/// anything else is refused.
/// </summary>
public sealed class QuickActions
{
    public const int MaxLength = 64;

    private readonly Log _log;

    public QuickActions(Log log, string? launchAction = null)
    {
        _log = log;
        if (launchAction is not null && Accept(launchAction)) LaunchAction = launchAction;
    }

    /// <summary>The action the game was started with and not yet taken; "" when none.</summary>
    public string LaunchAction { get; private set; } = "";

    public event Action<string>? ActionReceived;

    /// <summary>The launch action, once: later calls give "".</summary>
    public string TakeLaunchAction()
    {
        var action = LaunchAction;
        LaunchAction = "";
        return action;
    }

    /// <summary>An action arriving while the game runs. With nobody listening it waits as the launch action.</summary>
    public bool Receive(string? action)
    {
        if (action is null || !Accept(action)) return false;
        var handlers = ActionReceived;
        if (handlers is null) { LaunchAction = action; return true; }
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try { handler(action); }
            catch (Exception e) { _log.Error($"Quick action handler failed: {e.GetType().Name}: {e.Message}"); }
        }
        return true;
    }

    /// <summary>Letters, digits, '-' and '_' only.</summary>
    public static bool IsValidName(string action) =>
        action.Length is > 0 and <= MaxLength && action.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private bool Accept(string action)
    {
        if (IsValidName(action)) return true;
        _log.Warning("Quick action ignored: not a plain action name");
        return false;
    }

    /// <summary>The host's quick actions, made (with no launch action) on first use.</summary>
    public static QuickActions Of(GameHost host)
    {
        if (host.Services.Get<QuickActions>() is { } existing) return existing;
        var made = new QuickActions(host.Log);
        host.Services.Set(made);
        return made;
    }
}
