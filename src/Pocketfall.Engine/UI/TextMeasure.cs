namespace Pocketfall.Engine.UI;

/// <summary>
/// Measures text for layout. The desktop registers one backed by its real font in
/// <c>host.Services</c>; without one, labels use <see cref="ApproximateTextMeasurer"/>, so layout
/// is the same on every machine in tests. Sizes are in the label's units (canvas units).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of a single line of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>The distance from one line's top to the next line's top at line spacing 1.</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>Every character is 0.55 (bold 0.6) of the font size wide; lines are 1.2 sizes tall.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float CharWidth = 0.55f, BoldCharWidth = 0.6f, LineFactor = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? BoldCharWidth : CharWidth);

    public float LineHeight(float fontSize, bool bold) => fontSize * LineFactor;
}
