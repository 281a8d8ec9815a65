using Pocketfall.Engine.Core;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Economy;

/// <summary>
/// Cosmetics won without paying (chests, the wheel, the calendar): the item is owned and put in use,
/// in one durable save. The shop reads the same keys, so it shows the item owned and in use.
/// </summary>
public static class CosmeticGrants
{
    public static void UnlockCardCover(GameHost host, int index)
    {
        host.Store.SetInt(PlayerDataKeys.CardBought(index), 1);
        host.Store.SetInt(PlayerDataKeys.SelectedCardCover, index);
        host.Store.SaveNow();
    }

    public static void EquipCardCover(GameHost host, int index)
    {
        host.Store.SetInt(PlayerDataKeys.SelectedCardCover, index);
        host.Store.SaveNow();
    }

    public static void UnlockBackground(GameHost host, int index)
    {
        host.Store.SetInt(PlayerDataKeys.BGBought(index), 1);
        host.Store.SetInt(PlayerDataKeys.SelectedBackgroundCover, index);
        host.Store.SaveNow();
    }

    public static void EquipBackground(GameHost host, int index)
    {
        host.Store.SetInt(PlayerDataKeys.SelectedBackgroundCover, index);
        host.Store.SaveNow();
    }
}
