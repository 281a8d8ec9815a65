using System.Runtime.CompilerServices;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.UI;

/// <summary>
/// A short line of feedback from the platform layer over whatever is on screen ("Could not open
/// the browser", where F12 saved a screenshot), shown for a few seconds of real time. The desktop
/// draws it above the game.
/// </summary>
public sealed class ScreenNotice
{
    private static readonly ConditionalWeakTable<GameHost, ScreenNotice> All = new();

    private readonly GameHost _host;
    private double _until;

    private ScreenNotice(GameHost host) => _host = host;

    public static ScreenNotice Of(GameHost host) => All.GetValue(host, static h => new ScreenNotice(h));

    public string? Text { get; private set; }

    /// <summary>The notice to show now, or null once it has run its time.</summary>
    public string? Current => Text is not null && _host.Time.RealTime < _until ? Text : null;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (safe from any thread).</summary>
    public void Show(string text, float seconds = 4f)
    {
        _until = _host.Time.RealTime + seconds;
        Text = text;
    }
}
