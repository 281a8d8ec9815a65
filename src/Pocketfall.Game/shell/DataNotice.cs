using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Storage;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Widgets;
using static Pocketfall.Game.Shell.ShellWidgets;

namespace Pocketfall.Game.Shell;

/// <summary>
/// Tells the player, once per run, when their data did not come in cleanly: restored from the
/// backup, started afresh (the damaged files are kept, and it says where) or not being saved (a
/// data folder that cannot be written). A card drops in at the top of the menu and goes with OK.
/// </summary>
public sealed class DataNotice : Component
{
    public FadingGroup? layer;
    public RectTransform? card;
    public Label? heading, body;
    public Image? icon;
    public float hiddenOffset = 600f;

    /// <summary>The notice shown by this menu, or null.</summary>
    public DataNoticeText? Shown { get; private set; }

    public bool IsOpen => layer is { } l && l.GameObject.ActiveSelf;

    private Vector2 _rest;

    protected override void OnStarted()
    {
        var text = DataNoticeText.For(Host.Store);
        if (text is null) return;
        // Once per run and kind: the menu is built again after every match.
        var shown = Host.Services.Get<ShownNotices>();
        if (shown is null) Host.Services.Set(shown = new ShownNotices());
        if (!shown.Kinds.Add(text.Kind)) return;
        Show(text);
    }

    public void Show(DataNoticeText text)
    {
        Shown = text;
        Log.Info($"Player data notice shown: {text.Heading}");
        if (heading is not null) { heading.Text = text.Heading; heading.Color = text.Serious ? Palette.Danger : Palette.Accent; }
        if (body is not null) body.Text = text.Body;
        if (icon is not null) icon.Color = text.Serious ? Palette.Danger : Palette.Accent;
        if (layer is not { } l) return;
        l.GameObject.SetActive(true);
        l.Alpha = 0f;
        l.DoFade(1f, 0.25f).SetReplace().SetDelay(0.6f);
        if (card is not null)
        {
            _rest = card.AnchoredPosition;
            Host.Tweens.Kill(card);
            card.AnchoredPosition = _rest + new Vector2(0, hiddenOffset);
            card.DoAnchorPos(_rest, 0.45f).SetDelay(0.6f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The OK button.</summary>
    public void Close()
    {
        if (layer is not { } l || !l.GameObject.ActiveSelf) return;
        l.DoFade(0f, 0.2f).SetReplace().OnComplete(() => l.GameObject.SetActive(false));
        if (card is not null)
        {
            Host.Tweens.Kill(card);
            card.DoAnchorPos(_rest + new Vector2(0, hiddenOffset), 0.3f).SetEase(Ease.InBack);
        }
    }

    private sealed class ShownNotices
    {
        public readonly HashSet<PlayerDataLoad> Kinds = new();
    }

    /// <summary>The notice card, hidden, at the top of <paramref name="parent"/>.</summary>
    public static DataNotice Build(GameObject parent, GameArt art, float top = 170f)
    {
        // The component lives on an object that stays active, so it starts with the menu; its layer is hidden.
        var holder = Ui.Stretch(parent, "DataNotice");
        var layerObj = Ui.Stretch(holder, "Layer");
        var layer = layerObj.AddComponent<FadingGroup>();
        // Only the card takes the pointer: the layer has no image, so the menu around it stays usable.
        var face = Card(layerObj, "Card", art, Top, new Vector2(0, -top - 220), new Vector2(980, 440));
        var root = face.GameObject.Parent!.RectTransform!;
        root.Pivot = new Vector2(0.5f, 0.5f);
        var cardObj = face.GameObject;
        var bubble = Ui.Image(cardObj, "Bubble", art.Circle, TopLeft, new Vector2(110, -110), new Vector2(130, 130), Palette.Ink);
        bubble.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var mark = Ui.Image(bubble.GameObject, "Icon", art.Info, Middle, Vector2.Zero, new Vector2(92, 92), Palette.Accent);
        var heading = Ui.Label(cardObj, "Heading", "", TopLeft, new Vector2(200, -34), new Vector2(740, 60), 42, Palette.Accent, bold: true,
            alignment: Alignment.MiddleLeft);
        var body = Ui.Label(cardObj, "Body", "", TopLeft, new Vector2(200, -100), new Vector2(740, 220), 30, Palette.TextLight,
            alignment: Alignment.TopLeft);
        body.Wrap = true;
        var notice = holder.AddComponent<DataNotice>(n =>
        {
            n.layer = layer;
            n.card = root;
            n.heading = heading;
            n.body = body;
            n.icon = mark;
        });
        Ui.Button(cardObj, "Ok", "OK", new Vector2(1f, 0f), new Vector2(-150, 40), new Vector2(220, 90), new ButtonStyle(art.ButtonSecondary, 40),
            notice.Close);
        layerObj.SetActive(false);
        return notice;
    }
}

/// <summary>What the data notice says for a store's state, or nothing when all is well.</summary>
public sealed record DataNoticeText(PlayerDataLoad Kind, string Heading, string Body, bool Serious)
{
    public static DataNoticeText? For(PlayerDataStore store)
    {
        if (store.FilePath is null) return null;
        string folder = Path.GetDirectoryName(store.FilePath) ?? store.FilePath;
        // A folder that stopped taking writes after the start counts as well: the player should know.
        if (store.LoadOutcome == PlayerDataLoad.CannotSave || !store.IsPersistent)
            return new(PlayerDataLoad.CannotSave, "Progress is not being saved",
                $"Your data in {folder} cannot be saved (the folder cannot be written, or the file cannot be read), so what you win now will be lost when the game closes.", true);
        var kept = string.Join(", ", store.SetAsideFiles.Select(Path.GetFileName));
        return store.LoadOutcome switch
        {
            PlayerDataLoad.RecoveredFromBackup => new(PlayerDataLoad.RecoveredFromBackup, "Progress restored",
                "Your last save could not be read, so the backup copy was used; your most recent progress may be missing."
                + (kept.Length > 0 ? $" The damaged file is kept in {folder}: {kept}." : ""), false),
            PlayerDataLoad.StartedAfresh => new(PlayerDataLoad.StartedAfresh, "Progress could not be loaded",
                "Both saved copies were damaged, so the game starts afresh."
                + (kept.Length > 0 ? $" The damaged files are kept in {folder}: {kept}." : ""), true),
            _ => null,
        };
    }
}
