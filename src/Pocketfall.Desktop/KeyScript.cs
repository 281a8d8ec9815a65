using System.Globalization;
using Pocketfall.Engine.Input;

namespace Pocketfall.Desktop;

/// <summary>
/// Keys pressed by the command line at given frames ("--keys 60:Escape,90:Down*30"), for
/// screenshots of keyboard-driven screens: each entry is FRAME:KEY, with *N to hold it N frames.
/// </summary>
public sealed class KeyScript
{
    private readonly List<(int frame, Key key, int hold)> _steps;

    private KeyScript(List<(int, Key, int)> steps) => _steps = steps;

    public static KeyScript? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<(int, Key, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            string keyText = colon < 0 ? "" : part[(colon + 1)..];
            int hold = 1;
            int star = keyText.IndexOf('*');
            if (star >= 0)
            {
                if (!int.TryParse(keyText[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out hold) || hold <= 0)
                {
                    error = $"--keys: '{part}' needs a whole number of frames after '*'";
                    return null;
                }
                keyText = keyText[..star];
            }
            if (colon <= 0 || !int.TryParse(part[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || !Enum.TryParse(keyText, ignoreCase: true, out Key key) || !Enum.IsDefined(key))
            {
                error = $"--keys: '{part}' is not FRAME:KEY (keys: {string.Join(", ", Enum.GetNames<Key>())})";
                return null;
            }
            steps.Add((frame, key, hold));
        }
        return new KeyScript(steps);
    }

    /// <summary>Holds the keys due at <paramref name="frame"/> (after the devices were read).</summary>
    public void Apply(int frame, InputState input)
    {
        foreach (var (at, key, hold) in _steps)
            if (frame >= at && frame < at + hold) input.SetKey(key, true);
    }
}
