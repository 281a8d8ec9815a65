/*
 * Ties pockets to labels through textAtHole, which maps a hole to an index used for both
 * multiplierTexts and multiplierValues, so a label and its number cannot drift apart.
 * InitializeMultipliers writes the labels, shuffles the map and places each label at its pocket.
 * RotateMultipliersClockwise replaces the map at once and only then animates the labels, while
 * GetMultiplierForHole reads the current map. Fades are tracked by label index rather than by
 * hole, so they stay with a label when it moves.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;

namespace Pocketfall.Game.Match;

/// <summary>Which face a label is drawn in.</summary>
public sealed record UIFont(bool Bold, float SizeScale = 1f);

/// <summary>
/// The four pocket multipliers: dealt from the platform's match random source at start, shown as
/// "x{0}" labels above the pockets, rotated one pocket clockwise after every scoring turn.
/// </summary>
public sealed class HoleMultiplierManager : SingleInstanceComponent<HoleMultiplierManager>
{
    public Label?[] multiplierTexts = new Label?[4];
    public Transform?[] holePositions = new Transform?[4];
    /// <summary>
    /// In hundredths of a world unit: 80 raises the label 0.8 units above the pocket.
    /// </summary>
    public float multiplierOffsetY = 80f;
    public Camera? mainCamera;
    public UIFont? specialFont;
    public UIFont? defaultFont;
    public float rotationDuration = 0.6f;
    public Ease rotationEase = Ease.OutQuad;
    public float scaleUpAmount = 1.3f;
    public float scaleAnimDuration = 0.3f;
    public float fadeDuration = 1f;
    /// <summary>
    /// Indexed by label, not by hole, and parallel to multiplierTexts.
    /// </summary>
    public int[] multiplierValues = { 2, 4, 6, 8 };
    public AudioSource? SwitchSound;

    /// <summary>
    /// Hole to label index; must stay a permutation of 0 to 3, or two pockets would share a label.
    /// </summary>
    public int[] textAtHole = { 0, 1, 2, 3 };
    public bool isRotating;
    public Canvas? parentCanvas;

    /// <summary>
    /// The latest fade of each label, by label index, kept so that a new one can kill it first.
    /// </summary>
    private readonly TweenBase?[] _fades = new TweenBase?[4];
    private Sequence? _rotation;

    protected override void OnInstanceCreated()
    {
        mainCamera ??= Camera.Main(Scene);
        // The first label's canvas is used to convert the positions of all four, so they need to
        // share it.
        if (multiplierTexts.Length > 0 && multiplierTexts[0] is { } first) parentCanvas = first.GameObject.GetComponentInParent<Canvas>();
    }

    protected override void OnStarted() => InitializeMultipliers();

    protected override void OnInstanceDestroyed()
    {
        // Tweens are started on this component, on the labels and on their transforms, so each of
        // these targets is cleared.
        Host.Tweens.Kill(this);
        _rotation?.Kill();
        foreach (var label in multiplierTexts)
            if (label is not null) { Host.Tweens.Kill(label); Host.Tweens.Kill(label.Transform); }
    }

    public void InitializeMultipliers()
    {
        if (multiplierTexts.Length != 4 || holePositions.Length != 4)
        {
            Log.Error("HoleMultiplierManager requires exactly 4 multiplier texts and 4 hole positions!");
            return;
        }
        if (mainCamera is null)
        {
            Log.Error("Main camera not found! Please assign it in the inspector.");
            return;
        }
        for (int k = 0; k < 4; k++)
        {
            if (multiplierTexts[k] is not { } label) continue;
            label.Text = $"x{multiplierValues[k]}";
            // The special face belongs to label 3 (x8 with the default values) and travels with it
            // to whichever pocket it is dealt.
            var font = k == 3 && specialFont is not null ? specialFont : defaultFont;
            if (font is not null) label.Bold = font.Bold;
        }
        // Example: { 2, 0, 3, 1 } gives hole 0 label 2, which is x6 with the default values.
        textAtHole = ShuffleArray([0, 1, 2, 3]);
        Log.Info("=== Initial Random Multiplier Assignment ===");
        for (int h = 0; h < 4; h++) Log.Info($"Hole {h} has {multiplierTexts[textAtHole[h]]?.Text}");
        for (int h = 0; h < 4; h++)
        {
            if (multiplierTexts[textAtHole[h]] is { } label && holePositions[h] is { } anchor)
                label.RectTransform!.AnchoredPosition = GetScreenPositionForHole(anchor.Position);
        }
    }

    /// <summary>A shuffled copy (Fisher–Yates from the top, drawing through the platform's random range).</summary>
    public int[] ShuffleArray(int[] array)
    {
        var copy = (int[])array.Clone();
        var platform = PlatformAccess.Platform(Host);
        for (int i = copy.Length - 1; i >= 1; i--)
        {
            // The upper bound has to be exclusive, so j lies in 0..i and an entry may stay where
            // it is. Four entries take three draws, with i = 3, 2, 1; changing their number or
            // order changes the deal for a given random sequence.
            int j = platform.RandomRange(0, i + 1);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        return copy;
    }

    public int GetMultiplierForHole(int holeIndex)
    {
        if (holeIndex is < 0 or >= 4)
        {
            Log.Warning($"Invalid hole index: {holeIndex}");
            // 1 leaves a multiplied score unchanged.
            return 1;
        }
        return multiplierValues[textAtHole[holeIndex]];
    }

    public Label? GetMultiplierText(int holeIndex) =>
        holeIndex is < 0 or >= 4 ? null : multiplierTexts[textAtHole[holeIndex]];

    /// <summary>The label's anchored position in the canvas for a pocket at this world position.</summary>
    public Vector2 GetScreenPositionForHole(Vector2 worldPosition)
    {
        var raised = worldPosition + new Vector2(0, multiplierOffsetY / 100f);
        var screen = mainCamera!.WorldToScreen(raised);
        var canvasRect = parentCanvas?.RectTransform;
        // Without a parent canvas the raw screen point is returned.
        if (canvasRect is null) return screen;
        UIGeometry.ScreenToLocal(canvasRect, screen, out var local);
        return local;
    }

    public void RotateMultipliersClockwise()
    {
        // The pockets take their new multipliers now; the labels follow in the animation. A pot
        // during the animation is scored by the new multipliers at any frame rate.
        if (isRotating) _rotation?.Complete();
        // Set after Complete above, because the earlier sequence's completion callback sets the
        // flag to false.
        isRotating = true;
        var old = textAtHole;
        // Each hole takes the label of the hole before it, and hole 0 takes hole 3's: { 2, 0, 3, 1
        // } becomes { 1, 2, 0, 3 }.
        var next = new[] { old[3], old[0], old[1], old[2] };
        textAtHole = next;
        SwitchSound?.Play();

        var seq = Host.Tweens.Sequence(this);
        for (int h = 0; h < 4; h++)
        {
            // Goes by the old map: the label leaving hole h heads for hole h + 1, which is where
            // the new map already has it.
            if (multiplierTexts[old[h]] is not { } label) continue;
            var rect = label.RectTransform!;
            // With no anchor at the next pocket the label pulses in place.
            var target = holePositions[(h + 1) % 4] is { } anchor ? GetScreenPositionForHole(anchor.Position) : rect.AnchoredPosition;
            var sub = Host.Tweens.Sequence(label.Transform);
            sub.Append(label.Transform.DoScale(scaleUpAmount, scaleAnimDuration * 0.5f).SetEase(Ease.OutQuad));
            // Joined so that the slide runs alongside the scale-up instead of waiting for it.
            sub.Join(rect.DoAnchorPos(target, rotationDuration).SetEase(rotationEase));
            sub.Append(label.Transform.DoScale(1f, scaleAnimDuration * 0.5f).SetEase(Ease.InQuad));
            seq.Join(sub);
        }
        seq.OnComplete(() =>
        {
            isRotating = false;
            _rotation = null;
            Log.Info("Multiplier rotation complete!");
            for (int h = 0; h < 4; h++) Log.Info($"Hole {h} now has {multiplierTexts[textAtHole[h]]?.Text}");
        });
        _rotation = seq;
    }

    public void FadeMultiplierText(int holeIndex)
    {
        if (holeIndex is < 0 or >= 4) { Log.Warning($"Invalid hole index for fade: {holeIndex}"); return; }
        int labelIndex = textAtHole[holeIndex];
        if (multiplierTexts[labelIndex] is not { } label) { Log.Warning($"No text found for hole {holeIndex}"); return; }
        // Two fades on one label would both write its alpha, so the earlier one is stopped.
        _fades[labelIndex]?.Kill();
        var seq = Host.Tweens.Sequence(label);
        seq.Append(label.DoFade(0f, fadeDuration * 0.5f).SetEase(Ease.OutQuad));
        // Holds the label invisible; with the defaults the whole fade takes 0.5 + 0.7 + 0.5 = 1.7
        // s.
        seq.AppendInterval(0.7f);
        seq.Append(label.DoFade(1f, fadeDuration * 0.5f).SetEase(Ease.InQuad));
        _fades[labelIndex] = seq;
        Log.Info($"Fading multiplier text at hole {holeIndex} ({label.Text})");
    }

    public void FadeOutAllMultipliers(float duration)
    {
        FadeAll(0f, duration, Ease.OutQuad);
        Log.Info("Fading out all multipliers for cinematic mode");
    }

    public void FadeInAllMultipliers(float duration)
    {
        FadeAll(1f, duration, Ease.InQuad);
        Log.Info("Fading in all multipliers after cinematic mode");
    }

    private void FadeAll(float alpha, float duration, Ease ease)
    {
        for (int k = 0; k < multiplierTexts.Length; k++)
        {
            if (multiplierTexts[k] is not { } label) continue;
            // This also stops a pot's fade, whose last part would bring the label back to full
            // alpha during the close-up.
            _fades[k]?.Kill();
            // Real time keeps the fade in step with the camera zoom while game time is slowed.
            _fades[k] = label.DoFade(alpha, duration).SetEase(ease).SetRealTime(true);
        }
    }
}
