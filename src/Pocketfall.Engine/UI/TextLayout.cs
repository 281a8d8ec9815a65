/*
 * Turns a string with optional markup tags into styled runs, grouped into lines and positioned
 * inside a rect. Build is the entry point, and its steps depend on their order: Tokenise cuts the
 * source into word, space and newline pieces, BreakLines gathers them into lines through EmitLine,
 * and Place moves the result into the rect and drops truncated lines. The steps pass data through
 * lists held by the instance, so one TextLayout can run only one build at a time. Runs and pieces
 * hold index ranges into Source, not characters. TextLayoutKey compares the inputs of two builds
 * to tell whether a layout is still current.
 */
using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>Where text (or a layout group's children) sits inside its rect.</summary>
public enum Alignment
{
    /// <summary>
    /// The order is part of the logic: AlignmentExtensions reads the column as value % 3 and the
    /// row as value / 3, so members must stay in rows of left, centre, right, from top to bottom.
    /// </summary>
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>
/// Turns an alignment into factors that multiply the free space. MiddleRight is 5, so Horizontal
/// gives 5 % 3 = 2, halved to 1, and FromTop gives 5 / 3 = 1, halved to 0.5.
/// </summary>
public static class AlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this Alignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards from the top).</summary>
    public static float FromTop(this Alignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>What happens to lines that do not fit the label's height.</summary>
public enum TextOverflow
{
    /// <summary>They are drawn beyond the rect.</summary>
    Overflow,
    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,
}

/// <summary>
/// A stretch of one style on one line. Its characters are <see cref="Length"/> characters of the
/// layout's source text from <see cref="Start"/>; <see cref="X"/> is its left edge in the label's
/// local space (relative to the pivot, y up). A run without its own colour uses the label's.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float X, float Width, float FontSize, bool Bold, bool Italic,
    bool HasColor, Color Color);

/// <summary>One line: its runs are <see cref="RunCount"/> runs from <see cref="FirstRun"/>; <see cref="Top"/> is its top edge (local, y up).</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, float X, float Top, float Width, float Height);

/// <summary>
/// Text broken into lines and styled runs, positioned inside a rect: what the renderer draws for a
/// label. Rebuilt only when the text or its settings change.
/// </summary>
public sealed class TextLayout : ITemplateCloneable
{
    /// <summary>What the layout was last built for.</summary>
    internal TextLayoutKey Key;

    /// <summary>
    /// The copy starts empty instead of sharing lists with the template. Its default Key has a null
    /// Text, which equals no key, so a comparison against it calls for a build.
    /// </summary>
    object ITemplateCloneable.CloneForTemplate(TemplateMap map) => new TextLayout();

    private readonly List<TextLine> _lines = new();
    private readonly List<TextRun> _runs = new();
    /// <summary>
    /// Runs parallel to _runs, index for index: EmitLine adds a null with each run and Place
    /// removes the same range from both. Any other change to _runs must keep them in step.
    /// </summary>
    private readonly List<string?> _runStrings = new();

    /// <summary>
    /// The text as given to Build, tags included. Every run's Start counts from here, so a run is
    /// only meaningful with the layout and build that made it.
    /// </summary>
    public string Source { get; private set; } = "";
    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<TextRun> Runs => _runs;
    /// <summary>The widest line's width.</summary>
    public float Width { get; private set; }
    /// <summary>The height of all lines, before truncation.</summary>
    public float Height { get; private set; }

    public ReadOnlySpan<char> GetText(in TextRun run) => Source.AsSpan(run.Start, run.Length);

    /// <summary>A run's characters as a string (made once per layout).</summary>
    public string GetString(int runIndex)
    {
        var cached = _runStrings[runIndex];
        if (cached is not null) return cached;
        var run = _runs[runIndex];
        cached = Source.Substring(run.Start, run.Length);
        _runStrings[runIndex] = cached;
        return cached;
    }

    /// <summary>The visible text line by line (tags removed), lines joined by '\n'.</summary>
    public string VisibleText()
    {
        // Reads the runs left after Place, so truncated lines are missing, and line breaks made by
        // wrapping appear as '\n' just like those in the source.
        var sb = new System.Text.StringBuilder();
        for (int l = 0; l < _lines.Count; l++)
        {
            if (l > 0) sb.Append('\n');
            var line = _lines[l];
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++) sb.Append(GetText(_runs[r]));
        }
        return sb.ToString();
    }

    // ---- building -----------------------------------------------------------------------------

    private struct Style
    {
        public float Size;
        public bool Bold, Italic, HasColor;
        public Color Color;
    }

    private enum PieceKind : byte { Word, Space, Newline }

    private struct Piece
    {
        /// <summary>
        /// Start and Length are a range of Source; Style is an index into _styles, not a copy.
        /// </summary>
        public int Start, Length, Style;
        public PieceKind Kind;
        public float Width;
    }

    /// <summary>
    /// Working lists of a build, kept as fields so that their capacity is reused by the next one.
    /// </summary>
    private readonly List<Style> _styles = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<Piece> _lineItems = new();
    /// <summary>
    /// Open color and size tags, innermost last. Closing a tag uncovers the value outside it: after
    /// size=20, size=30 and one closing size tag, the size is 20 again.
    /// </summary>
    private readonly List<Color> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private int _boldDepth, _italicDepth;

    /// <summary>
    /// Rebuilds everything from scratch, whatever the previous content. It does not write Key, so
    /// the caller has to keep that in line with the arguments passed here.
    /// </summary>
    internal void Build(string text, float fontSize, bool bold, bool rich, bool wrap, float lineSpacing,
        Alignment alignment, TextOverflow overflow, Rect rect, ITextMeasurer measurer)
    {
        Source = text;
        _lines.Clear();
        _runs.Clear();
        _runStrings.Clear();
        _styles.Clear();
        _pieces.Clear();
        _lineItems.Clear();
        Width = Height = 0;
        // Zero, negative and NaN settings fall back to 1, since the sums below need positive
        // sizes. The comparison alone would let NaN through, hence the separate test.
        if (lineSpacing <= 0 || float.IsNaN(lineSpacing)) lineSpacing = 1f;
        if (fontSize <= 0 || float.IsNaN(fontSize)) fontSize = 1f;

        Tokenise(text, fontSize, bold, rich, measurer);
        // An infinite width makes every overflow test in BreakLines false, so only explicit
        // newlines break lines. A rect without width is treated as no wrapping too.
        float maxWidth = wrap && rect.Width > 0 ? rect.Width : float.PositiveInfinity;
        BreakLines(maxWidth, fontSize, bold, lineSpacing, measurer);
        Place(alignment, overflow, rect);
    }

    private void Tokenise(string text, float fontSize, bool bold, bool rich, ITextMeasurer measurer)
    {
        // Style 0 is the label's own style, used until the first tag is recognised.
        _styles.Add(new Style { Size = fontSize, Bold = bold });
        _colorStack.Clear();
        _sizeStack.Clear();
        _boldDepth = _italicDepth = 0;
        int style = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // TryTag changes the style stacks when it succeeds. When it fails, the '<' falls
            // through and is read as ordinary text.
            if (rich && ch == '<' && TryTag(text, i, out int tagEnd))
            {
                // Each recognised tag adds a snapshot of the stacks, even if nothing changed. The
                // bold argument is combined with the depth, so a closing b tag cannot turn off a
                // label's own bold.
                _styles.Add(new Style
                {
                    Size = _sizeStack.Count > 0 ? _sizeStack[^1] : fontSize,
                    Bold = bold || _boldDepth > 0,
                    Italic = _italicDepth > 0,
                    HasColor = _colorStack.Count > 0,
                    Color = _colorStack.Count > 0 ? _colorStack[^1] : default,
                });
                style = _styles.Count - 1;
                // The tag's characters end up in no piece, which leaves a gap in the source
                // ranges. EmitLine relies on such gaps to keep runs free of tags.
                i = tagEnd;
                continue;
            }
            if (ch == '\n') { AddPiece(i, 1, style, PieceKind.Newline, 0); i++; continue; }
            // A carriage return makes no piece, so "\r\n" counts as one newline.
            if (ch == '\r') { i++; continue; }
            bool space = ch is ' ' or '\t';
            int start = i;
            while (i < text.Length)
            {
                char c = text[i];
                if (c is '\n' or '\r') break;
                if ((c is ' ' or '\t') != space) break;
                // The i > start test guarantees progress: a '<' that was refused as a tag is the
                // first character here and must be consumed. "a<b" becomes the pieces "a" and
                // "<b", which EmitLine joins again into one run.
                if (rich && c == '<' && i > start) break;   // a possible tag: the outer loop decides
                i++;
            }
            var s = _styles[style];
            AddPiece(start, i - start, style, space ? PieceKind.Space : PieceKind.Word,
                measurer.MeasureWidth(text.AsSpan(start, i - start), s.Size, s.Bold));
        }
    }

    private void AddPiece(int start, int length, int style, PieceKind kind, float width) =>
        _pieces.Add(new Piece { Start = start, Length = length, Style = style, Kind = kind, Width = width });

    /// <summary>Recognises &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt;, &lt;size=...&gt; and their closing tags, applying them to the style stacks.</summary>
    private bool TryTag(string text, int at, out int end)
    {
        end = at;
        int close = text.IndexOf('>', at + 1);
        // Allows at most 39 characters between the brackets, so a stray '<' does not pair up with
        // a distant '>'.
        if (close < 0 || close - at > 40) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq < 0 ? tag : tag[..eq];
        // Spaces are trimmed before quotes, so size="20" and size= 20 both give 20. The name is
        // not trimmed, so a b tag with a space before its '>' stays visible text.
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim().Trim('"');
        if (closing && eq >= 0) return false;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            // Depths are counted so that nested tags need as many closings. A closing tag with
            // nothing open is still recognised and hidden, but the depth stays at 0.
            if (closing) { if (_boldDepth > 0) _boldDepth--; } else _boldDepth++;
        }
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0)
        {
            if (closing) { if (_italicDepth > 0) _italicDepth--; } else _italicDepth++;
        }
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            // An opening tag whose value does not parse returns false before touching the stack,
            // so it shows as text.
            if (closing) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); }
            else if (TryParseColor(value, out var color)) _colorStack.Add(color);
            else return false;
        }
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The size is absolute, not a factor of the label's size, and must be above 0. It is
            // parsed with the invariant culture, so the decimal separator is always a point.
            if (closing) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); }
            else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0) _sizeStack.Add(size);
            else return false;
        }
        else return false;
        end = close + 1;
        return true;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits are moved up to make room for a full alpha, so both forms unpack alike:
            // FF8000 becomes FF8000FF, which gives red 1, green 128 / 255, blue 0 and alpha 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        Color? named = value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => new Color(0, 0, 1),
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1, 0.647f, 0),
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }

    private void BreakLines(float maxWidth, float fontSize, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        float lineWidth = 0;
        // Pieces from here up to i are all spaces, as a word or a newline resets it to -1. They
        // wait because only the next word decides whether they are placed or dropped at a wrap.
        int pendingFrom = -1;         // first of the spaces waiting to be placed before the next word
        // Makes "a\n" give two lines, the second empty, while an empty text gives none.
        bool lineOpen = false;        // a line exists (text or an explicit newline has begun one)
        int i = 0;
        while (i < _pieces.Count)
        {
            var p = _pieces[i];
            if (p.Kind == PieceKind.Newline)
            {
                // Spaces before an explicit newline stay on the line and count in its width,
                // unlike those at a wrap.
                if (pendingFrom >= 0) { for (int k = pendingFrom; k < i; k++) AddItem(_pieces[k], ref lineWidth); pendingFrom = -1; }
                EmitLine(ref lineWidth, fontSize, bold, lineSpacing, measurer);
                lineOpen = true;
                i++;
                continue;
            }
            if (p.Kind == PieceKind.Space)
            {
                if (pendingFrom < 0) pendingFrom = i;
                i++;
                continue;
            }
            // A word: consecutive word pieces (styles may change inside a word).
            int wordEnd = i;
            // Pieces are summed up to the next space or newline, so a tag inside a word does not
            // allow a break there.
            float wordWidth = 0;
            while (wordEnd < _pieces.Count && _pieces[wordEnd].Kind == PieceKind.Word) wordWidth += _pieces[wordEnd++].Width;
            float spaceWidth = 0;
            if (pendingFrom >= 0) for (int k = pendingFrom; k < i; k++) spaceWidth += _pieces[k].Width;
            bool hasContent = _lineItems.Count > 0;
            // With a width of 100, 60 used and a space of 5, a word of 35 fits exactly, while one
            // of 40 makes 105 and wraps. The 0.01 absorbs rounding in the sums. The spaces are not
            // added when wrapping, so the new line starts with the word.
            if (hasContent && lineWidth + spaceWidth + wordWidth > maxWidth + 0.01f)
            {
                EmitLine(ref lineWidth, fontSize, bold, lineSpacing, measurer);
            }
            else if (pendingFrom >= 0)
            {
                for (int k = pendingFrom; k < i; k++) AddItem(_pieces[k], ref lineWidth);
            }
            pendingFrom = -1;
            // Counted after the branch above, because EmitLine may just have emptied the line. A
            // word is split only when nothing stands before it.
            if (wordWidth > maxWidth + 0.01f && _lineItems.Count == 0)
                AddBrokenWord(i, wordEnd, maxWidth, fontSize, bold, lineSpacing, ref lineWidth, measurer);
            else
                for (int k = i; k < wordEnd; k++) AddItem(_pieces[k], ref lineWidth);
            lineOpen = true;
            i = wordEnd;
        }
        // Trailing spaces are kept so that the last line's width includes them and CaretAtEnd
        // moves as they are typed.
        if (pendingFrom >= 0) { for (int k = pendingFrom; k < _pieces.Count; k++) AddItem(_pieces[k], ref lineWidth); lineOpen = true; }
        if (lineOpen) EmitLine(ref lineWidth, fontSize, bold, lineSpacing, measurer);
    }

    private void AddItem(Piece p, ref float lineWidth)
    {
        _lineItems.Add(p);
        lineWidth += p.Width;
    }

    /// <summary>A word wider than the line: split it between characters over as many lines as it needs.</summary>
    private void AddBrokenWord(int from, int to, float maxWidth, float fontSize, bool bold, float lineSpacing,
        ref float lineWidth, ITextMeasurer measurer)
    {
        for (int k = from; k < to; k++)
        {
            var p = _pieces[k];
            var s = _styles[p.Style];
            int start = p.Start, end = p.Start + p.Length;
            while (start < end)
            {
                // Takes the longest prefix that fits, measuring it whole each time. With
                // characters 10 wide and a width of 35, a word of 8 is split into 3, 3 and 2.
                int take = 0;
                float width = 0;
                while (start + take < end)
                {
                    float w = measurer.MeasureWidth(Source.AsSpan(start, take + 1), s.Size, s.Bold);
                    // The first character on an empty line is accepted even when it is too wide;
                    // otherwise a very narrow rect would loop forever.
                    if (lineWidth + w > maxWidth + 0.01f && (take > 0 || _lineItems.Count > 0)) break;
                    width = w;
                    take++;
                }
                if (take == 0)
                {
                    // Only reached when an earlier piece of the word already fills the line.
                    // Emitting it empties the line, so the next pass takes at least one character.
                    EmitLine(ref lineWidth, fontSize, bold, lineSpacing, measurer);
                    continue;
                }
                AddItem(new Piece { Start = start, Length = take, Style = p.Style, Kind = PieceKind.Word, Width = width }, ref lineWidth);
                start += take;
                // The last part is left open, so the text that follows can continue on its line.
                if (start < end) EmitLine(ref lineWidth, fontSize, bold, lineSpacing, measurer);
            }
        }
    }

    private void EmitLine(ref float lineWidth, float fontSize, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        int firstRun = _runs.Count;
        float x = 0;
        float height = 0;
        int i = 0;
        while (i < _lineItems.Count)
        {
            var item = _lineItems[i];
            int start = item.Start, end = item.Start + item.Length;
            int j = i + 1;
            // Joins neighbours with the same style and no gap in the source: "hello world" arrives
            // as pieces of 5, 1 and 5 characters and leaves as one run of 11.
            while (j < _lineItems.Count && _lineItems[j].Style == item.Style && _lineItems[j].Start == end)
                end += _lineItems[j++].Length;
            var s = _styles[item.Style];
            // Measured again as a whole, since a joined run need not be exactly as wide as the sum
            // of its pieces.
            float width = measurer.MeasureWidth(Source.AsSpan(start, end - start), s.Size, s.Bold);
            _runs.Add(new TextRun(start, end - start, x, width, s.Size, s.Bold, s.Italic, s.HasColor, s.Color));
            _runStrings.Add(null);
            height = MathF.Max(height, measurer.LineHeight(s.Size, s.Bold));
            x += width;
            i = j;
        }
        // A line without runs, such as the one between two newlines, gets the height of the
        // label's own font.
        if (height == 0) height = measurer.LineHeight(fontSize, bold);
        // X and Top stay 0 and run positions count from the line's start until Place fills them
        // in.
        _lines.Add(new TextLine(firstRun, _runs.Count - firstRun, 0, 0, x, height * lineSpacing));
        Width = MathF.Max(Width, x);
        Height += height * lineSpacing;
        _lineItems.Clear();
        lineWidth = 0;
    }

    private void Place(Alignment alignment, TextOverflow overflow, Rect rect)
    {
        float h = alignment.Horizontal();
        // Y points up, so free space is subtracted from the top edge. With a rect 100 high and
        // text 40 high, middle alignment starts 30 below the top; text 140 high starts 20 above
        // it. Height still includes lines that truncation drops below.
        float top = rect.Top - (rect.Height - Height) * alignment.FromTop();
        int keep = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            // Stops at the first line whose bottom edge falls below the rect, so a rect lower than
            // the first line can leave no lines at all.
            if (overflow == TextOverflow.Truncate && top - line.Height < rect.Y - 0.01f) break;
            float x = rect.X + (rect.Width - line.Width) * h;
            _lines[l] = line with { X = x, Top = top };
            // Adds the line's offset to positions that were relative to it, so this may run only
            // once per build.
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
                _runs[r] = _runs[r] with { X = _runs[r].X + x };
            top -= line.Height;
            keep++;
        }
        if (keep < _lines.Count)
        {
            // Runs are stored in line order, so those of the kept lines form a prefix and the rest
            // can be cut off in one range.
            int runsKept = keep == 0 ? 0 : _lines[keep - 1].FirstRun + _lines[keep - 1].RunCount;
            _lines.RemoveRange(keep, _lines.Count - keep);
            _runs.RemoveRange(runsKept, _runs.Count - runsKept);
            _runStrings.RemoveRange(runsKept, _runStrings.Count - runsKept);
        }
    }

    /// <summary>The caret after the last character: its bottom-left point (local) and height.</summary>
    internal void CaretAtEnd(Alignment alignment, Rect rect, float fontSize, bool bold, float lineSpacing, ITextMeasurer measurer,
        out Vector2 bottom, out float height)
    {
        // True for an empty text and when truncation dropped every line. The caret then stands
        // where a single empty line would, with the same fallback for the spacing as in Build.
        if (_lines.Count == 0)
        {
            height = measurer.LineHeight(fontSize, bold) * (lineSpacing > 0 ? lineSpacing : 1f);
            float top = rect.Top - (rect.Height - height) * alignment.FromTop();
            bottom = new Vector2(rect.X + rect.Width * alignment.Horizontal(), top - height);
            return;
        }
        // The last line's width includes trailing spaces. After a final newline that line is
        // empty, so the caret sits at its aligned start.
        var last = _lines[^1];
        height = last.Height;
        bottom = new Vector2(last.X + last.Width, last.Top - last.Height);
    }
}

/// <summary>The inputs of a text layout; the text is compared by reference (a new string rebuilds).</summary>
internal readonly record struct TextLayoutKey(string? Text, float Size, bool Bold, bool Rich, bool Wrap, float Spacing,
    Alignment Alignment, TextOverflow Overflow, Rect Rect, ITextMeasurer? Measurer)
{
    /// <summary>
    /// Replaces the record's own equality. A null Text equals nothing, not even itself, so a
    /// default key never passes as current. Comparing references avoids reading the characters, at
    /// the price of a rebuild for an equal but separate string.
    /// </summary>
    public bool Equals(TextLayoutKey other) =>
        Text is not null && ReferenceEquals(Text, other.Text) && Size == other.Size && Bold == other.Bold && Rich == other.Rich
        && Wrap == other.Wrap && Spacing == other.Spacing && Alignment == other.Alignment && Overflow == other.Overflow
        && Rect == other.Rect && ReferenceEquals(Measurer, other.Measurer);

    /// <summary>
    /// Uses only some of the fields Equals compares, which keeps equal keys on equal hashes.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Size, Bold, Rect);
}
