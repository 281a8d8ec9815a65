using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Match;

/// <summary>
/// The running score. Every gain pops up as a number where it was made, flies to the score panel
/// and is counted into the display; it reaches <see cref="finalescore"/> when it lands, 1.5 s
/// after it was made. The landing is counted in physics steps, not frames, so a match left while
/// points are in the air ends with the same score at any frame rate (and in its re-play).
/// </summary>
public sealed class ScoreManager : SingleInstanceComponent<ScoreManager>
{
    public Canvas? uiCanvas;
    public Label? scorepanel;
    public GameObject? scoreTextTemplate;
    public RectTransform? scorePanel;
    public int finalescore;
    public bool isScoreAnimating;
    public AudioSource? audioss;
    public AudioClip? NormalScore;

    private Tween? _countUp;
    /// <summary>The flight's length: the number's 0.5 s wait, 0.5 s pop and 0.5 s flight.</summary>
    public const float FlightSeconds = 1.5f;
    // Gains made and not yet landed: their points and the game seconds still to go.
    private readonly List<(int Points, float Left)> _inFlight = new();

    public void Scoreshowup(int scoretopass, GameObject scoreorigin)
    {
        isScoreAnimating = true;
        _inFlight.Add((scoretopass, FlightSeconds));
        var camera = Camera.Main(Scene);
        var screen = camera?.WorldToScreen(scoreorigin.Transform.Position) ?? scoreorigin.Transform.Position;
        if (scoreTextTemplate is null || uiCanvas is null)
        {
            // Without a template the points still count, after the same delay as a flight.
            var seqNoText = Host.Tweens.Sequence(this);
            seqNoText.AppendInterval(FlightSeconds);
            seqNoText.AppendCallback(() => Land(null));
            return;
        }
        var copy = Instantiate(scoreTextTemplate, uiCanvas.GameObject);
        copy.SetActive(true);
        copy.Transform.Position = screen;
        copy.Transform.LocalScale = Vector2.Zero;
        if (copy.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = scoretopass.ToString(CultureInfo.InvariantCulture);
        if (NormalScore is not null) audioss?.PlayOneShot(NormalScore);

        var seq = Host.Tweens.Sequence(copy.Transform);
        seq.AppendInterval(0.5f);
        seq.Append(copy.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => movescore(copy, scoretopass)));
    }

    public void movescore(GameObject scoreTextCopy, int scoretopass)
    {
        var target = scorePanel?.Position ?? scoreTextCopy.Transform.Position;
        scoreTextCopy.Transform.DoMove(target, 0.5f).SetEase(Ease.InOutCubic)
            .OnComplete(() => AnimateScoreIncrease(scoretopass, scoreTextCopy));
    }

    /// <summary>The flight of <paramref name="scoreAdded"/> points is over (they land on their own physics step).</summary>
    public void AnimateScoreIncrease(int scoreAdded, GameObject? scoreTextCopy) => Land(scoreTextCopy);

    /// <summary>The number reaches the panel: the panel pulses and the number goes (the points land on their step).</summary>
    private void Land(GameObject? copy)
    {
        scaleanimation();
        copy?.Destroy();
        isScoreAnimating = false;
    }

    protected override void OnFixedUpdate()
    {
        if (_inFlight.Count == 0) return;
        float step = Host.Time.FixedDeltaTime;
        for (int i = 0; i < _inFlight.Count; i++)
        {
            var (points, left) = _inFlight[i];
            left -= step;
            // A little slack, so 75 steps of 0.02 s make 1.5 s whatever the rounding.
            if (left > 1e-4f)
            {
                _inFlight[i] = (points, left);
                continue;
            }
            _inFlight.RemoveAt(i--);
            finalescore += points;
            CountUp();
        }
    }

    private void CountUp()
    {
        if (scorepanel is not null)
        {
            int shown = int.TryParse(scorepanel.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            _countUp?.Kill();
            var label = scorepanel;
            _countUp = Host.Tweens.To(label, () => shown, x => { shown = x; label.Text = x.ToString(CultureInfo.InvariantCulture); },
                finalescore, 1f).SetEase(Ease.OutCubic);
        }
    }

    public void scaleanimation()
    {
        if (scorepanel is null) return;
        var t = scorepanel.Transform;
        Host.Tweens.Kill(t);
        t.LocalScale = Vector2.One;
        var seq = Host.Tweens.Sequence(t);
        seq.Append(t.DoScale(1.5f, 0.5f).SetEase(Ease.InOutExpo));
        seq.Append(t.DoScale(1f, 0.5f));
    }
}
