using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Platform;

/// <summary>The system clipboard (plain text).</summary>
public interface IClipboard
{
    /// <summary>False when the clipboard could not be written.</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text, or null when it has none or cannot be read.</summary>
    string? GetText();
}

/// <summary>Offers a text to share (on the desktop: an in-game sheet with a copy button).</summary>
public interface IShareSheet
{
    void Share(string text, string? subject);
}

/// <summary>
/// The fallback share sheet until an in-game one is registered: puts the text on the clipboard and
/// logs that it did.
/// </summary>
public sealed class ClipboardShareSheet(IClipboard clipboard, Log log) : IShareSheet
{
    public void Share(string text, string? subject)
    {
        if (clipboard.SetText(text)) log.Info("Share text copied to the clipboard");
        else log.Warning("Share text could not be copied to the clipboard");
    }
}
