using System.Globalization;
using System.Text;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Economy;

/// <summary>A chest of the chest track (or a calendar milestone): a name, its rewards and its look.</summary>
public sealed class Chest
{
    public string chestName = "";
    public List<RewardItem> rewardItems = new();
    /// <summary>The chest's own picture (body, lid, glow, icon); null keeps the screen's default look.</summary>
    public ChestArt? look;

    public Chest() { }

    public Chest(string name, ChestArt? look, params RewardItem[] rewards)
    {
        chestName = name;
        this.look = look;
        rewardItems.AddRange(rewards);
    }

    /// <summary>What the chest holds, one line per reward, for its tip panel.</summary>
    public string Describe()
    {
        var text = new StringBuilder(chestName);
        foreach (var item in rewardItems)
        {
            text.Append('\n');
            if (item.amount > 0) text.Append(item.amount.ToString("N0", CultureInfo.CurrentCulture)).Append(' ').Append(item.title);
            else text.Append("Unlocks ").Append(item.title);
        }
        return text.ToString();
    }

    public override string ToString() => chestName;
}
