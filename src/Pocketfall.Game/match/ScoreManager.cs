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
/// after it was made.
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

    public void Scoreshowup(int scoretopass, GameObject scoreorigin)
    {
        isScoreAnimating = true;
        var camera = Camera.Main(Scene);
        var screen = camera?.WorldToScreen(scoreorigin.Transform.Position) ?? scoreorigin.Transform.Position;
        if (scoreTextTemplate is null || uiCanvas is null)
        {
            // Without a template the points still count, after the same delay as a flight.
            var seqNoText = Host.Tweens.Sequence(this);
            seqNoText.AppendInterval(1.5f);
            seqNoText.AppendCallback(() => Land(scoretopass, null));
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

    public void AnimateScoreIncrease(int scoreAdded, GameObject? scoreTextCopy) => Land(scoreAdded, scoreTextCopy);

    private void Land(int scoreAdded, GameObject? copy)
    {
        scaleanimation();
        finalescore += scoreAdded;
        if (scorepanel is not null)
        {
            int shown = int.TryParse(scorepanel.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            _countUp?.Kill();
            var label = scorepanel;
            _countUp = Host.Tweens.To(label, () => shown, x => { shown = x; label.Text = x.ToString(CultureInfo.InvariantCulture); },
                finalescore, 1f).SetEase(Ease.OutCubic);
        }
        copy?.Destroy();
        isScoreAnimating = false;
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
