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
