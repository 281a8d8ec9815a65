using System.Globalization;
using Pocketfall.Engine.Core;
using Pocketfall.Game.Services;

namespace Pocketfall.Desktop.Diagnostics;

/// <summary>
/// The --bench run: the menu as a player first sees it, then a match, then its results, each left
/// to settle for a while, with the figures the targets are about read where a player would be:
/// the first menu frame after the process started, the draw calls of each screen's last frame,
/// and the resident memory (the whole process, as the system counts it) in each. One "Bench:"
/// line in the log has them all; the run then quits.
/// </summary>
public sealed class BenchRun
{
    public const int MenuFrames = 180, MatchFrames = 300, ResultsFrames = 240;

    private enum Stage { Menu, Match, Ending, Results, Done }

    private Stage _stage;
    private int _stageStart;
    private double _firstFrameMs;
    private int _menuCalls, _matchCalls, _resultsCalls;
    private long _menuMb, _matchMb, _resultsMb;

    public bool Finished => _stage == Stage.Done;

    /// <summary>After every drawn frame: moves on through the screens; true once the run is over.</summary>
    public bool AfterFrame(GameHost host, int frame, int drawCalls, double firstFrameMs)
    {
        if (frame == 1) _firstFrameMs = firstFrameMs;
        int inStage = frame - _stageStart;
        switch (_stage)
        {
            case Stage.Menu when inStage >= MenuFrames:
                (_menuCalls, _menuMb) = (drawCalls, ResidentMb());
                host.Scenes.Load(SceneManager.Match);
                Next(Stage.Match, frame);
                break;
            case Stage.Match when inStage >= MatchFrames:
                (_matchCalls, _matchMb) = (drawCalls, ResidentMb());
                // Leaving the match ends it as running out of strikers does: the results follow.
                host.Scenes.Active.Find<ScoreScreen>()?.EndGame();
                Next(Stage.Ending, frame);
                break;
            case Stage.Ending when host.Scenes.Active.Find<ScoreScreen>() is not { IsShown: false }:
                Next(Stage.Results, frame);
                break;
            case Stage.Ending when inStage > 60 * 30:
                host.Log.Warning("Bench: the results never opened");
                Next(Stage.Results, frame);
                break;
            case Stage.Results when inStage >= ResultsFrames:
                (_resultsCalls, _resultsMb) = (drawCalls, ResidentMb());
                host.Log.Info(Summary());
                Next(Stage.Done, frame);
                break;
        }
        return Finished;
    }

    private void Next(Stage stage, int frame)
    {
        _stage = stage;
        _stageStart = frame;
    }

    private static long ResidentMb() => Environment.WorkingSet / (1024 * 1024);

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"Bench: first menu frame {_firstFrameMs:F0} ms after the process started; draw calls: menu {_menuCalls}, match {_matchCalls}, results {_resultsCalls}; " +
        $"resident memory: menu {_menuMb} MB, match {_matchMb} MB, results {_resultsMb} MB");
}
