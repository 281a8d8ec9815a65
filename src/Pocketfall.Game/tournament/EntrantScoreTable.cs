using Pocketfall.Game.Platform;
namespace Pocketfall.Game.Tournament;

/// <summary>
/// Final scores of simulated entrants: for each skill level, the scores at 0 %, 10 %, ..., 100 % of
/// whole matches the headless bot played at that level under the match's scoring (score, plus 100
/// per striker and 10 per whole second left, both only when the board was cleared). Regenerate with
/// `dotnet run -c Release --project bench/Pocketfall.Benchmarks -- entrants 40 1`.
/// </summary>
public static class EntrantScoreTable
{
    public const int Points = 11;

    public static readonly string[] Levels = ["beginner", "casual", "good", "expert"];

    /// <summary>How often an entrant of each level turns up.</summary>
    public static readonly double[] Weights = [0.30, 0.35, 0.25, 0.10];

    public static readonly long[][] Deciles =
    [
        [0, 0, 0, 0, 0, 0, 0, 40, 40, 80, 100],
        [0, 0, 0, 0, 0, 40, 40, 60, 80, 100, 140],
        [0, 0, 40, 60, 60, 80, 100, 120, 120, 140, 180],
        [20, 60, 100, 120, 140, 160, 180, 200, 220, 280, 780],
    ];

    /// <summary>A level drawn by <see cref="Weights"/>, then a score between its deciles, in steps of 10.</summary>
    public static long Draw(Random random)
    {
        double pick = random.NextDouble(), sum = 0;
        int level = Levels.Length - 1;
        for (int i = 0; i < Weights.Length; i++)
        {
            sum += Weights[i];
            if (pick < sum) { level = i; break; }
        }
        var row = Deciles[level];
        double at = random.NextDouble() * (Points - 1);
        int low = (int)at;
        double score = row[low] + (row[Math.Min(low + 1, Points - 1)] - row[low]) * (at - low);
        return (long)Math.Round(score / 10) * 10;
    }
}
