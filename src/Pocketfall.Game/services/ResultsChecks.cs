namespace Pocketfall.Game.Services;

/// <summary>What the results screen asks of the missions once they are unlocked (the mission manager implements it).</summary>
public interface IMissionProgressCheck
{
    void CheckMissionProgress();
}

/// <summary>What the results screen asks of the achievements once they are unlocked (the achievement manager implements it).</summary>
public interface IAchievementCheck
{
    void CheckAchievements();
}

/// <summary>What the results screen asks of the chest track under it (the chest progress implements it).</summary>
public interface IChestTrack
{
    /// <summary>Fills the track by the match's step; the track calls back once its animation is done.</summary>
    void increaseprogress();

    /// <summary>The track's chest is still handing out its rewards.</summary>
    bool IsGranting { get; }
}
