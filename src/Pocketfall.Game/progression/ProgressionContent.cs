/*
 * Keeps the mission and achievement rows in two static tables and turns them into objects on
 * request. Each call to the two list builders walks its table in row order and returns a new list
 * of new entries, so progress marked on one list does not show in another. Art is optional: a
 * sprite is looked up by name, and an entry without a match keeps no icon. The two kinds of goal
 * measure differently: MissionManager counts a mission's target from the start value stored for
 * it, while a Condition compares the statistic itself with its threshold.
 */
using Pocketfall.Game.Art;
using static Pocketfall.Game.Progression.MissionStats;

namespace Pocketfall.Game.Progression;

/// <summary>
/// The game's designed missions and achievements. Missions climb in difficulty over the four
/// statistics; achievements cover every condition type. Titles are distinct across both lists
/// (each title is also a stored key).
/// </summary>
public static class ProgressionContent
{
    /// <summary>Sprite names of the mission icons by statistic.</summary>
    public static string MissionIconName(string variable) => variable switch
    {
        TotalScore => "MissionScore",
        GamesWon => "MissionWins",
        RedPiecesPotted => "MissionRed",
        _ => "MissionPieces",
    };

    /// <summary>
    /// Belongs to no table row, so AchievementIconNames does not yield it.
    /// </summary>
    public const string LockedTrophyIcon = "TrophyLocked";

    /// <summary>
    /// Row order matters to saved games: the player's place is stored as an index, so inserting or
    /// moving a row points that index at another mission. Count targets are relative: if "Steady
    /// Hand" begins at 7 pocketed pieces, it completes at 22. Score missions start from 0 instead.
    /// Renaming the current mission's title loses its stored start value; past the first row, its
    /// progress then reads 0.
    /// </summary>
    private static readonly (string Title, string Subtitle, string Variable, int Target)[] MissionTable =
    {
        ("First Match", "Play a match and score 100 points", TotalScore, 100),
        ("Warm Up", "Pocket 5 pieces", PiecesPotted, 5),
        ("Queen's Call", "Pocket the red queen", RedPiecesPotted, 1),
        ("Steady Hand", "Pocket 15 pieces", PiecesPotted, 15),
        ("Five Hundred", "Score 500 points in one match", TotalScore, 500),
        ("Clean Sweep", "Clear the whole board in a match", GamesWon, 1),
        ("Red Collector", "Pocket the red queen 3 times", RedPiecesPotted, 3),
        ("Sharpshooter", "Pocket 40 pieces", PiecesPotted, 40),
        ("Grand Match", "Score 1,000 points in one match", TotalScore, 1000),
        ("Double Sweep", "Clear the board 2 more times", GamesWon, 2),
        ("Queen's Court", "Pocket the red queen 6 times", RedPiecesPotted, 6),
        ("Pocket Pro", "Pocket 80 pieces", PiecesPotted, 80),
        ("High Roller", "Score 1,500 points in one match", TotalScore, 1500),
        ("Board Master", "Clear the board 5 more times", GamesWon, 5),
        ("Royal Hunt", "Pocket the red queen 10 times", RedPiecesPotted, 10),
        ("Centurion", "Pocket 150 pieces", PiecesPotted, 150),
        ("Score Legend", "Score 2,500 points in one match", TotalScore, 2500),
    };

    /// <summary>The mission list, in the order it is played, with icons from <paramref name="art"/> when given.</summary>
    public static List<Mission> Missions(GameArt? art = null)
    {
        var list = new List<Mission>(MissionTable.Length);
        foreach (var (title, subtitle, variable, target) in MissionTable)
        {
            // A new object per call, because MissionManager and MissionScreen both write
            // IsCompleted on the missions they hold.
            var mission = new Mission(title, subtitle, variable, target);
            // Without a sprite Icon stays null, and the mission card and list row then leave their
            // template's image alone.
            if (art is not null && art.TryGet(MissionIconName(variable), out var icon)) mission.Icon = icon;
            list.Add(mission);
        }
        return list;
    }

    private static Condition Wins(int n) => new(ConditionType.GamesWon, n);
    /// <summary>
    /// TimeSpent holds the seconds left on the clock, so a larger n is harder: finishing with 75
    /// left meets 30 and 60 but not 90.
    /// </summary>
    private static Condition SecondsLeft(int n) => new(ConditionType.TimeSpent, n);
    private static Condition Pieces(int n) => new(ConditionType.PiecesPotted, n);
    private static Condition Reds(int n) => new(ConditionType.RedPiecesPotted, n);
    /// <summary>
    /// PlayerStatsEditor sets this score to 0 when it starts, whereas the lifetime score is loaded
    /// from the store.
    /// </summary>
    private static Condition MatchScore(int n) => new(ConditionType.TotalScore, n);
    /// <summary>
    /// The flag must be passed as true: it defaults to false, which would make the condition hold
    /// when the match was not won.
    /// </summary>
    private static Condition WonThisMatch() => new(ConditionType.Won, flag: true);
    private static Condition Lifetime(int n) => new(ConditionType.LifetimeScore, n);

    /// <summary>
    /// Each SecondsLeft row also carries WonThisMatch, since time left says nothing about a win and
    /// PlayerStatsEditor does not reset it. Piece and queen thresholds are compared with the stored
    /// totals.
    /// </summary>
    private static readonly (string Title, string Subtitle, string Icon, bool Again, Condition[] Conditions)[] AchievementTable =
    {
        ("First Victory", "Clear the board for the first time", "TrophyFirstVictory", false, new[] { Wins(1) }),
        ("Hat Trick", "Clear the board in 3 matches", "TrophyHatTrick", false, new[] { Wins(3) }),
        ("Decorated Champion", "Win a match once you have 10 wins", "TrophyChampion", false, new[] { Wins(10), WonThisMatch() }),
        ("Beat the Clock", "Clear the board with 30 seconds still on the clock", "TrophyBeatTheClock", false, new[] { WonThisMatch(), SecondsLeft(30) }),
        ("Speed Demon", "Clear the board with a full minute left", "TrophySpeedDemon", false, new[] { WonThisMatch(), SecondsLeft(60) }),
        ("Lightning Strike", "Clear the board with 90 seconds left; earned again every time", "TrophyLightning", true, new[] { WonThisMatch(), SecondsLeft(90) }),
        ("Piece Hunter", "Pocket 25 pieces", "TrophyPieceHunter", false, new[] { Pieces(25) }),
        ("Piece Hoarder", "Pocket 250 pieces", "TrophyPieceHoarder", false, new[] { Pieces(250) }),
        ("Piece Legend", "Pocket 1,000 pieces", "TrophyPieceLegend", false, new[] { Pieces(1000) }),
        ("Queen Taker", "Pocket the red queen", "TrophyQueenTaker", false, new[] { Reds(1) }),
        ("Royal Guard", "Pocket the red queen 25 times", "TrophyRoyalGuard", false, new[] { Reds(25) }),
        ("Big Score", "Score 1,200 points in one match", "TrophyBigScore", false, new[] { MatchScore(1200) }),
        ("Score Storm", "Score 2,000 points in a match; earned again every time", "TrophyScoreStorm", true, new[] { MatchScore(2000) }),
        ("Perfect Game", "Clear the board and score 2,500 points", "TrophyPerfectGame", false, new[] { WonThisMatch(), MatchScore(2500) }),
        ("Point Banker", "Score 10,000 points over all your matches", "TrophyPointBanker", false, new[] { Lifetime(10000) }),
        ("Point Tycoon", "Score 100,000 points over all your matches", "TrophyPointTycoon", false, new[] { Lifetime(100000) }),
        ("Carrom Veteran", "Score 50,000 points in all and win 20 matches", "TrophyVeteran", false, new[] { Lifetime(50000), Wins(20) }),
    };

    /// <summary>Sprite names of the achievement icons, in list order.</summary>
    public static IEnumerable<string> AchievementIconNames()
    {
        // Runs lazily, reading a row only as the caller asks for the next name.
        foreach (var row in AchievementTable) yield return row.Icon;
    }

    /// <summary>The achievement list, with icons from <paramref name="art"/> when given.</summary>
    public static List<Achievement> Achievements(GameArt? art = null)
    {
        var list = new List<Achievement>(AchievementTable.Length);
        foreach (var (title, subtitle, icon, again, conditions) in AchievementTable)
        {
            var achievement = new Achievement { Title = title, Subtitle = subtitle, multipleearn = again };
            // Conditions are copied because their fields are public and writable; sharing the
            // table's instances would let a change to one achievement reach every later list. All
            // three fields are needed, as IsMet reads requiredBool for Won and requiredValue for
            // the others.
            foreach (var c in conditions) achievement.Conditions.Add(new Condition(c.conditionType, c.requiredValue, c.requiredBool));
            if (art is not null && art.TryGet(icon, out var sprite)) achievement.Icon = sprite;
            list.Add(achievement);
        }
        return list;
    }
}
