using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Economy;

/// <summary>
/// One reward of a chest: what the chest screen shows (title, icon, amount) and the event that
/// grants it. An amount of 0 marks a new item or feature, shown as "New".
/// </summary>
public sealed class RewardItem
{
    public string title = "";
    public Sprite? icon;
    public int amount;
    /// <summary>Invoked once when the reward is granted; it does the granting (coins, a flag, a cover).</summary>
    public UIEvent onRewarded = new();

    public RewardItem() { }

    public RewardItem(string title, Sprite? icon, int amount, Action? grant = null)
    {
        this.title = title;
        this.icon = icon;
        this.amount = amount;
        if (grant is not null) onRewarded.AddListener(grant);
    }

    public bool IsNew => amount == 0;

    public override string ToString() => amount == 0 ? $"{title} (New)" : $"{amount} {title}";
}
