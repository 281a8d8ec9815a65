using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Data;

namespace Pocketfall.Game.Match;

/// <summary>
/// Puts the player's chosen cosmetics on the table when the match starts: the board look (and
/// the backdrop that goes with it) by background id, and the striker's cover, on the striker body
/// and on the striker UI images, by card cover id.
/// </summary>
public sealed class CustomElements : Component
{
    public IReadOnlyList<Sprite> Boards = Array.Empty<Sprite>();
    public Sprite[] Strikers = Array.Empty<Sprite>();
    public SpriteRenderer? striker;
    public Image? StrikerUI;
    public SpriteRenderer? Board;
    /// <summary>Backdrops behind the board, by background id (optional).</summary>
    public Sprite[] Backdrops = Array.Empty<Sprite>();
    public SpriteRenderer? backdrop;
    /// <summary>Further UI images that show the striker (the strikers-left icon).</summary>
    public Image[] moreStrikerUI = Array.Empty<Image>();

    protected override void OnStarted()
    {
        int bg = SelectedBackground(Host.Store, Boards.Count, Log);
        if (Board is not null && Boards.Count > 0) Board.Sprite = Boards[bg];
        if (backdrop is not null && bg < Backdrops.Length) backdrop.Sprite = Backdrops[bg];

        int card = SelectedCardCover(Host.Store, Strikers.Length, Log);
        if (Strikers.Length == 0) return;
        var look = Strikers[card];
        if (striker is not null) striker.Sprite = look;
        if (StrikerUI is not null) StrikerUI.Sprite = look;
        foreach (var image in moreStrikerUI) image.Sprite = look;
    }

    /// <summary>The stored background id, or 0 (with a warning) when no picture exists for it.</summary>
    public static int SelectedBackground(Engine.Storage.PlayerDataStore store, int count, Log log) =>
        Resolve(store.GetInt(PlayerDataKeys.SelectedBackgroundCover, 0), count, "background", log);

    /// <summary>The stored card cover id, or 0 (with a warning) when no picture exists for it.</summary>
    public static int SelectedCardCover(Engine.Storage.PlayerDataStore store, int count, Log log) =>
        Resolve(store.GetInt(PlayerDataKeys.SelectedCardCover, 0), count, "card cover", log);

    private static int Resolve(int id, int count, string noun, Log log)
    {
        if (id >= 0 && id < count) return id;
        if (count > 0) log.Warning($"No picture for the selected {noun} {id}; showing {noun} 0");
        return 0;
    }
}
