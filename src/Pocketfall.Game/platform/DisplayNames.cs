using System.Globalization;
using System.Text;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Platform;

/// <summary>
/// Names of players as every list shows them: a name must have at least one character that
/// draws something, and one too wide for its column is cut with an ellipsis.
/// </summary>
public static class DisplayNames
{
    public const string Ellipsis = "…";

    /// <summary>
    /// True when some character of <paramref name="name"/> draws a mark: a letter, digit,
    /// punctuation or symbol that is not one of the fillers and blanks that render as nothing
    /// (Hangul fillers, the braille blank, the wide Arabic word ligatures the game's font lacks).
    /// Spaces, marks on their own and format characters draw nothing.
    /// </summary>
    public static bool HasVisibleCharacter(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (IsBlank(rune.Value)) continue;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.UppercaseLetter:
                case UnicodeCategory.LowercaseLetter:
                case UnicodeCategory.TitlecaseLetter:
                case UnicodeCategory.ModifierLetter:
                case UnicodeCategory.OtherLetter:
                case UnicodeCategory.DecimalDigitNumber:
                case UnicodeCategory.LetterNumber:
                case UnicodeCategory.OtherNumber:
                case UnicodeCategory.ConnectorPunctuation:
                case UnicodeCategory.DashPunctuation:
                case UnicodeCategory.OpenPunctuation:
                case UnicodeCategory.ClosePunctuation:
                case UnicodeCategory.InitialQuotePunctuation:
                case UnicodeCategory.FinalQuotePunctuation:
                case UnicodeCategory.OtherPunctuation:
                case UnicodeCategory.MathSymbol:
                case UnicodeCategory.CurrencySymbol:
                case UnicodeCategory.ModifierSymbol:
                case UnicodeCategory.OtherSymbol:
                    return true;
            }
        }
        return false;
    }

    private static bool IsBlank(int c) => c is
        0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
        or 0x2800                            // braille pattern blank
        or 0x2062 or 0x2063 or 0x2064        // invisible operators (format, listed for clarity)
        or (>= 0xFDF0 and <= 0xFDFF)         // Arabic word ligatures, beyond the game's font
        or 0x1D159 or (>= 0x1D173 and <= 0x1D17A);

    /// <summary>What a list shows for a name: the name, or "Player" when it would show as nothing.</summary>
    public static string ForList(string? name) => HasVisibleCharacter(name) ? name! : "Player";

    /// <summary>
    /// Sets <paramref name="label"/> to <paramref name="name"/> plus <paramref name="suffix"/>. On a
    /// one-line label (no wrapping: a list's name column) the name, never the suffix, is cut with an
    /// ellipsis when the line is wider than the label.
    /// </summary>
    public static void Fit(Label label, string? name, string suffix = "")
    {
        var shown = ForList(name);
        float width = label.RectTransform?.Rect.Width ?? 0f;
        label.Text = label.Wrap || width <= 0 ? shown + suffix : Fit(shown, suffix, width, label.FontSize, label.Bold, label.Measurer);
    }

    /// <summary>The longest start of <paramref name="name"/> (whole characters) that fits with an ellipsis and the suffix.</summary>
    public static string Fit(string name, string suffix, float width, float fontSize, bool bold, ITextMeasurer measurer)
    {
        if (measurer.MeasureWidth(name + suffix, fontSize, bold) <= width) return name + suffix;
        var ends = new List<int>();
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext()) ends.Add(elements.ElementIndex + ((string)elements.Current).Length);
        int low = 0, high = ends.Count - 1; // how many whole characters to keep
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            var candidate = name[..ends[mid - 1]].TrimEnd() + Ellipsis + suffix;
            if (measurer.MeasureWidth(candidate, fontSize, bold) <= width) low = mid;
            else high = mid - 1;
        }
        return (low == 0 ? "" : name[..ends[low - 1]].TrimEnd()) + Ellipsis + suffix;
    }
}
