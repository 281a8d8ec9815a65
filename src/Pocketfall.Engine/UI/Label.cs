using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// UI text. The renderer draws <see cref="GetLayout"/>: lines and styled runs in the label's local
/// space (sizes in canvas units; multiply by <see cref="ScreenScale"/> for pixels). Markup tags
/// (&lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; or a colour name, &lt;size=N&gt;) are read only when
/// <see cref="RichText"/> is on; it is off by default, so text from outside (player names) shows
/// exactly as typed.
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    private string _text = "";
    // Each label owns its layouts (a cloned label gets fresh ones); a layout remembers what it was built for.
    private readonly TextLayout _layout = new(), _unwrapped = new();

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 40f;

    /// <summary>
    /// When above zero, text too wide for its box (or, wrapped, too many lines for its height) is
    /// drawn smaller, down to this size, so it stays inside.
    /// </summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set
        {
            if (value == _minFontSize) return;
            _minFontSize = value;
            _layout.Key = default;
        }
    }
    private float _minFontSize;

    /// <summary>The size the text was last laid out at (<see cref="FontSize"/> unless it was shrunk to fit).</summary>
    public float FittedFontSize { get; private set; }

    /// <summary>Whether the laid-out text stays inside the label's box (a line of slack for rounding).</summary>
    public bool TextFits => FitsIn(GetLayout(), RectTransform?.Rect ?? default);

    private static bool FitsIn(TextLayout layout, Rect rect) =>
        layout.Width <= rect.Width + 0.5f && (layout.Lines.Count <= 1 || layout.Height <= rect.Height + 0.5f);
    public bool Bold { get; set; }
    public Alignment Alignment { get; set; } = Alignment.TopLeft;
    /// <summary>Break lines at the rect's width (otherwise lines run past it).</summary>
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Read markup tags in the text. Off by default: keep it off for text that comes from outside.</summary>
    public bool RichText { get; set; }

    /// <summary>Set by a text field: the renderer draws a caret at <see cref="GetCaretLocal"/>.</summary>
    public bool ShowCaret { get; internal set; }

    /// <summary>Screen pixels per canvas unit at this label (its lossy scale's y).</summary>
    public float ScreenScale => Transform.LossyScale.Y;

    /// <summary>The measurer the desktop registered, or the fixed approximation.</summary>
    public ITextMeasurer Measurer => GameObject?.Scene?.Host.Services.Get<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    /// <summary>Shows a number with a .NET format ("N0": group separators, no decimals) in the current culture.</summary>
    public void SetNumber(long value, string format = "N0") => Text = FormatNumber(value, format);

    public void SetNumber(double value, string format) => Text = value.ToString(format, CultureInfo.CurrentCulture);

    public static string FormatNumber(long value, string format = "N0") => value.ToString(format, CultureInfo.CurrentCulture);

    /// <summary>The text laid out in the current rect (rebuilt when something changed).</summary>
    public TextLayout GetLayout()
    {
        var rect = RectTransform?.Rect ?? default;
        var measurer = Measurer;
        var key = new TextLayoutKey(_text, FontSize, Bold, RichText, Wrap, LineSpacing, Alignment, Overflow, rect, measurer);
        if (!key.Equals(_layout.Key))
        {
            float size = FontSize;
            _layout.Build(_text, size, Bold, RichText, Wrap, LineSpacing, Alignment, Overflow, rect, measurer);
            // Shrink to fit: smaller steps until the text fits its box or the smallest size is reached.
            if (MinFontSize > 0 && MinFontSize < FontSize && rect.Width > 0)
            {
                while (!FitsIn(_layout, rect) && size > MinFontSize)
                {
                    size = MathF.Max(MinFontSize, size * 0.92f);
                    _layout.Build(_text, size, Bold, RichText, Wrap, LineSpacing, Alignment, Overflow, rect, measurer);
                }
            }
            FittedFontSize = size;
            _layout.Key = key;
        }
        return _layout;
    }

    /// <summary>The width the text needs on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Measurer;
            var key = new TextLayoutKey(_text, FontSize, Bold, RichText, false, LineSpacing, Alignment.TopLeft, TextOverflow.Overflow, default, measurer);
            if (!key.Equals(_unwrapped.Key))
            {
                _unwrapped.Build(_text, FontSize, Bold, RichText, false, LineSpacing, Alignment.TopLeft, TextOverflow.Overflow, default, measurer);
                _unwrapped.Key = key;
            }
            return _unwrapped.Width;
        }
    }

    /// <summary>The height the text needs at the rect's current width.</summary>
    public float PreferredHeight => GetLayout().Height;

    /// <summary>The caret after the last character: bottom-left point in local space and height.</summary>
    public void GetCaretLocal(out Vector2 bottom, out float height)
    {
        var layout = GetLayout();
        layout.CaretAtEnd(Alignment, RectTransform?.Rect ?? default, FontSize, Bold, LineSpacing, Measurer, out bottom, out height);
    }

    float ILayoutSource.MinWidth => 0;
    float ILayoutSource.PreferredWidth => PreferredWidth;
    float ILayoutSource.FlexibleWidth => -1;
    float ILayoutSource.MinHeight => 0;
    float ILayoutSource.PreferredHeight => PreferredHeight;
    float ILayoutSource.FlexibleHeight => -1;
}
