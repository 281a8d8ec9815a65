using Pocketfall.Engine.Core;

namespace Pocketfall.Game.Match;

/// <summary>
/// What pocketing and the striker's penalty tell the power-ups: a pocket fills their bar, a penalty
/// empties it. The power-up manager registers one in the host's services when it is created.
/// </summary>
public interface IPowerUpProgress
{
    void AddProgress();
    void ResetProgress();
}

/// <summary>
/// The settings panel as the match sees it: the clock waits while it is open, and the pause menu
/// and a lost focus open it. The settings manager registers one in the host's services.
/// </summary>
public interface ISettingsPanel
{
    bool IsOpen { get; }
    void ShowSettings();
}

/// <summary>The results screen the clock opens once the ending has played (the score screen implements it).</summary>
public interface IResultsScreen
{
    void ShowScore();
}

/// <summary>The match's ways to the components above it, found in the host's services at the moment of use.</summary>
public static class MatchSeams
{
    public static IPowerUpProgress? PowerUps(GameHost host) => host.Services.Get<IPowerUpProgress>();
    public static ISettingsPanel? Settings(GameHost host) => host.Services.Get<ISettingsPanel>();
}
