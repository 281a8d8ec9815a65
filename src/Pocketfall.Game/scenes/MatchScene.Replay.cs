/*
 * Adds the results panel's Replay button, whose click takes the log text from the match's
 * recorder, parses it and starts the replay.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Replay;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>The results screen's Replay button: watches the match just played from its log.</summary>
internal static class MatchReplayButton
{
    public static Button Build(Scene scene, GameObject panel, GameArt art)
    {
        var host = scene.Host;
        return Ui.Button(panel, "Replay", "REPLAY", new Vector2(0.5f, 0.5f), new Vector2(-355, 655), new Vector2(200, 96), new ButtonStyle(art.ButtonAccent, 38, Palette.TextDark), () =>
        {
            // The recorder is looked up at the click, in whichever scene is active then; without
            // one the click does nothing.
            if (host.Scenes.Active.Find<MatchRecorder>() is { } recorder) ReplayLauncher.Watch(host, MatchLog.Parse(recorder.Text));
        });
    }
}
