/*
 * Builds the widgets of the tournament screens in code, with one shared palette. Screen makes the
 * canvas that the rest is placed on. Card and Text wrap the general Ui helpers with the platform's
 * colours, and Field, Header and StandingRow are put together from them. Column lays out children
 * by their preferred size, which StandingRow supplies. The builders keep no state: each adds
 * objects to the scene or parent it is given and returns the part a caller goes on to use or
 * change.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Tournament;

/// <summary>The tournament platform's own look: a night-blue shell with mint and violet accents.</summary>
public static class PlatformStyle
{
    public static readonly Color Background = Color.FromHex("#0E1230");
    public static readonly Color Card = Color.FromHex("#1B2150");
    public static readonly Color CardRaised = Color.FromHex("#262E6B");
    public static readonly Color Mint = Color.FromHex("#2EE6A8");
    public static readonly Color MintDark = Color.FromHex("#13A878");
    public static readonly Color Violet = Color.FromHex("#7B61FF");
    public static readonly Color Gold = Color.FromHex("#FFC94D");
    public static readonly Color Warning = Color.FromHex("#FF6B6B");
    public static readonly Color Text = Color.FromHex("#FFFFFF");
    public static readonly Color Muted = Color.FromHex("#9AA3D0");
    /// <summary>
    /// Same colour as Background; Button uses it by default for text, dark against its default
    /// mint.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#0E1230");
    public static readonly Color Highlight = Color.FromHex("#2EE6A8").WithAlpha(0.22f);
    public const string Brand = "VANTOR";
}

/// <summary>Builders for the platform's screens: one canvas per screen, cards, texts, buttons and a text field.</summary>
public static class PlatformWidgets
{
    /// <summary>
    /// Points of the parent as fractions, with y running from 0 at the bottom to 1 at the top. An
    /// offset from Top therefore goes down with a negative y, as Header's -40 does.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>
    /// Looked up through the scene's host on each call instead of being kept in a static field, so
    /// a second host gets its own art.
    /// </summary>
    private static Sprite? Rounded(Scene scene) => GameAssets.Art(scene.Host).RoundedRect;

    /// <summary>A full-screen canvas with the platform's background.</summary>
    public static Canvas Screen(Scene scene, string name, int sortOrder = 100, Color? background = null)
    {
        var canvas = Ui.Canvas(scene, name, sortOrder);
        var back = Ui.Stretch(canvas.GameObject, "Background").AddComponent<Image>();
        back.Color = background ?? PlatformStyle.Background;
        back.RaycastTarget = true; // nothing below a platform screen takes presses
        return canvas;
    }

    public static Image Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        // Sliced drawing keeps the sprite's rounded corners in shape whatever size the card has.
        var image = Ui.Image(parent, name, Rounded(parent.Scene), anchor, position, size, color ?? PlatformStyle.Card, sliced: true);
        return image;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 40, Color? color = null, bool bold = false, Alignment alignment = Alignment.MiddleCenter)
    {
        var label = Ui.Label(parent, name, text, anchor, position, size, fontSize, color ?? PlatformStyle.Text, bold: bold, alignment: alignment);
        // Names of players and entrants pass through here; with rich text off, markup in a name
        // shows as plain characters and cannot restyle the label.
        label.RichText = false;
        return label;
    }

    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, Color? textColor = null, float fontSize = 44)
    {
        var button = Ui.Button(parent, name, text, anchor, position, size,
            new ButtonStyle(Rounded(parent.Scene)!, fontSize, textColor ?? PlatformStyle.Ink, color ?? PlatformStyle.Mint), onClick);
        // Leaves a margin of 12 at each side of the caption. This relies on Ui.Button naming its
        // text child "Label", the name Caption searches for; under another name the lookup gives
        // null and this line throws.
        Caption(button)!.RectTransform!.Stretch(12, 0, 12, 0);
        return button;
    }

    /// <summary>The text on a button made by <see cref="Button"/>.</summary>
    public static Label? Caption(Button button) => button.GameObject.Find("Label")?.GetComponent<Label>();

    /// <summary>A one-line text field on a raised card, with a placeholder.</summary>
    public static TextField Field(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int maxLength)
    {
        // The card's own object carries the TextField, so the whole card is the area to press, and
        // RaycastTarget lets it receive those presses.
        var back = Card(parent, name, anchor, position, size, PlatformStyle.CardRaised);
        back.RaycastTarget = true;
        var field = back.GameObject.AddComponent<TextField>();
        field.TargetGraphic = back;
        field.MaxLength = maxLength;
        // The typed text and the placeholder get the same font size, alignment and side margins of
        // 32, so typing begins where the hint stood.
        var text = Text(back.GameObject, "Text", "", Middle, Vector2.Zero, size, 48, PlatformStyle.Text, alignment: Alignment.MiddleLeft);
        text.RectTransform!.Stretch(32, 0, 32, 0);
        var hint = Text(back.GameObject, "Placeholder", placeholder, Middle, Vector2.Zero, size, 48, PlatformStyle.Muted, alignment: Alignment.MiddleLeft);
        hint.RectTransform!.Stretch(32, 0, 32, 0);
        // The field learns of its two labels only here, after both exist; without these links it
        // has nothing to write to or to show as a hint.
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>The platform's header: brand on the left, a line of text on the right (the ticket balance).</summary>
    public static Label Header(GameObject canvas, string right)
    {
        var bar = Ui.Rect(canvas, "Header", Top, new Vector2(0, -40), new Vector2(1000, 120));
        Text(bar, "Brand", PlatformStyle.Brand, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(420, 120), 64, PlatformStyle.Mint, bold: true, Alignment.MiddleLeft);
        var pill = Card(bar, "Balance", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(380, 96), PlatformStyle.CardRaised);
        // Returns the label on the right, not the bar, so that the caller can update the balance
        // later.
        return Text(pill.GameObject, "Text", right, Middle, Vector2.Zero, new Vector2(360, 96), 40, PlatformStyle.Gold, bold: true);
    }

    /// <summary>A standings row: place, name, score; the player's own row highlighted.</summary>
    public static GameObject StandingRow(GameObject parent, MatchStanding standing)
    {
        // The position is left at zero because the parent's layout is expected to place the row.
        // Ranks count from 0, so the first row is named "Row0" while its text says "1st".
        var row = Card(parent, $"Row{standing.Rank}", Top, Vector2.Zero, new Vector2(920, 110),
            standing.IsPlayer ? PlatformStyle.CardRaised : PlatformStyle.Card);
        // Gives a layout group such as Column's the size to use; it repeats the card's 920 by 110,
        // so change both together.
        var element = row.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 110;
        element.PreferredWidth = 920;
        // Gold for first place and the muted tone for second; from third place on the normal text
        // colour is used.
        var placeColor = standing.Rank switch { 0 => PlatformStyle.Gold, 1 => PlatformStyle.Muted, _ => PlatformStyle.Text };
        Text(row.GameObject, "Place", Ordinal(standing.Rank + 1), new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(130, 100), 44, placeColor, bold: true, Alignment.MiddleLeft);
        var name = Text(row.GameObject, "Name", "", new Vector2(0, 0.5f), new Vector2(170, 0),
            new Vector2(470, 100), 42, standing.IsPlayer ? PlatformStyle.Mint : PlatformStyle.Text, bold: standing.IsPlayer, Alignment.MiddleLeft);
        // The label starts empty and wrapping is turned off before Fit receives the name, so a
        // long name is handled as one line. The " (you)" mark goes in apart from the name.
        name.Wrap = false;
        DisplayNames.Fit(name, standing.Name, standing.IsPlayer ? " (you)" : "");
        // A score that is not confirmed yet gets a trailing " …"; only the player's own row can be
        // pending, and only in local standings.
        Text(row.GameObject, "Score", standing.Pending ? Label.FormatNumber(standing.Score) + " …" : Label.FormatNumber(standing.Score),
            new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(260, 100), 44, PlatformStyle.Text, bold: true, Alignment.MiddleRight);
        return row.GameObject;
    }

    /// <summary>A column that lays out its children from the top.</summary>
    public static GameObject Column(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing)
    {
        var column = Ui.Rect(parent, name, anchor, position, size);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = Alignment.TopCenter;
        // The group sets the children's sizes from what they prefer and does not stretch them to
        // fill the column, so a few rows keep their height and stay together at the top.
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>
    /// Expects a place counted from 1, so callers holding a rank add 1 first.
    /// </summary>
    public static string Ordinal(int n)
    {
        // The last two digits are tested first, because 11, 12 and 13 take "th" in spite of their
        // last digit: 112 gives 12 and "112th", while 22 falls through to its last digit 2 and
        // gives "22nd".
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
