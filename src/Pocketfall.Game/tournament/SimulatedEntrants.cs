using Pocketfall.Game.Platform;
namespace Pocketfall.Game.Tournament;

/// <summary>A simulated entrant of a platform match.</summary>
public readonly record struct SimulatedEntrant(string Name, long Score);

/// <summary>
/// The other entrants of a match, made from its seed: every entrant plays the same board and deal,
/// so the same seed always gives the same names and scores. The services draw them when a match is
/// created; the game only shows what the services answer.
/// </summary>
public static class SimulatedEntrants
{
    private static readonly string[] Names =
    [
        "Mira", "Dev_K", "StrikerSam", "Lena", "Okoye", "PocketPro", "Ravi", "Junie", "Tomasz", "Aiko",
        "CarromKing", "Bea", "Hugo", "Zara", "Nilo", "QueenRed", "Priya", "Felix", "Noor", "Kenji",
        "Ola", "Marta", "Sunny", "Viktor", "Ines", "Kofi", "Luca", "Yara", "Emre", "Tess",
        "Arjun", "Coco", "Dario", "Elif", "Gus", "Hana", "Ivo", "Jade", "Kai", "Lulu",
    ];

    /// <summary><paramref name="count"/> entrants with distinct names and final scores drawn from <see cref="EntrantScoreTable"/>.</summary>
    public static IReadOnlyList<SimulatedEntrant> For(long seed, int count)
    {
        var random = new Random(unchecked((int)(seed ^ 0x5EED_CA77)));
        var names = new List<string>(Names);
        var entrants = new List<SimulatedEntrant>(count);
        for (int i = 0; i < count && names.Count > 0; i++)
        {
            int pick = random.Next(names.Count);
            var name = names[pick];
            names.RemoveAt(pick);
            entrants.Add(new SimulatedEntrant(name, EntrantScoreTable.Draw(random)));
        }
        return entrants;
    }
}
