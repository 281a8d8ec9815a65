using System.Globalization;
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Tweens;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Economy;

/// <summary>
/// A prize wheel built from weighted pieces. A spin draws the winner by weight first, then turns the
/// wheel three extra times (OutQuart) so that the winner stops under the pointer, away from its
/// borders, ticking as the piece borders pass, and reports the winner through the end callback.
/// It knows nothing of what a piece pays.
/// </summary>
public sealed class PickerWheel : Component
{
    public GameObject? lineTemplate;
    public Transform? linesParent;
    public Transform? PickerWheelTransform;
    /// <summary>The transform that turns.</summary>
    public Transform? wheelCircle;
    /// <summary>One piece; its child 0 is the body, whose children are 0 icon image, 1 label text, 2 amount text.</summary>
    public GameObject? wheelPieceTemplate;
    /// <summary>Where the pieces are made; its position is the wheel's centre.</summary>
    public Transform? wheelPiecesParent;
    public AudioSource? audioSource;
    public AudioClip? tickAudioClip;
    public float volume = 0.5f;
    public float pitch = 1f;
    public int spinDuration = 8;
    public float wheelSize = 1f;
    /// <summary>The segments in clockwise order; piece 0 sits under the pointer.</summary>
    public WheelPiece[] wheelPieces = Array.Empty<WheelPiece>();
    public HapticClip? haptt;
    public Action? onSpinStartEvent;
    public Action<WheelPiece>? onSpinEndEvent;
    public bool _isSpinning;
    public Vector2 pieceMinSize = new(81, 146);
    public Vector2 pieceMaxSize = new(144, 213);
    public int piecesMin = 2;
    public int piecesMax = 12;
    public float pieceAngle, halfPieceAngle, halfPieceAngleWithPaddings;
    public double accumulatedWeight;
    /// <summary>The draw's generator; made from the host's random source when the wheel is created, so a seeded run draws the same winners.</summary>
    public Random? rand;
    public List<int> nonZeroChancesIndices = new();

    public bool IsSpinning => _isSpinning;

    /// <summary>The winner of the running (or last) spin.</summary>
    public WheelPiece? ChosenPiece => _chosen;

    /// <summary>The piece objects made at start, in list order (their bodies turned into place).</summary>
    public IReadOnlyList<GameObject> PieceObjects => _pieceObjects;

    private readonly List<GameObject> _pieceObjects = new();
    private WheelPiece? _chosen;
    private float _prevAngle, _currentAngle;
    private bool _onLine;
    private Action? _onUpdate, _onComplete;

    public void OnSpinStart(Action action) => onSpinStartEvent = action;
    public void OnSpinEnd(Action<WheelPiece> action) => onSpinEndEvent = action;

    protected override void OnCreated() => rand ??= new Random(Host.Random.Range(int.MinValue, int.MaxValue));

    protected override void OnStarted()
    {
        int count = wheelPieces.Length;
        pieceAngle = count > 0 ? 360 / count : 360;
        halfPieceAngle = pieceAngle * 0.5f;
        halfPieceAngleWithPaddings = halfPieceAngle - halfPieceAngle * 0.25f;

        Generate();

        accumulatedWeight = 0;
        nonZeroChancesIndices.Clear();
        for (int i = 0; i < count; i++)
        {
            var piece = wheelPieces[i];
            accumulatedWeight += piece.Chance;
            piece._weight = accumulatedWeight;
            piece.Index = i;
            if (piece.Chance > 0) nonZeroChancesIndices.Add(i);
        }
        if (nonZeroChancesIndices.Count == 0) Log.Error("You can't set all pieces chance to zero");

        if (audioSource is not null)
        {
            audioSource.Clip = tickAudioClip;
            audioSource.Volume = volume;
            audioSource.Pitch = pitch;
        }
    }

    /// <summary>The settings check: the wheel's scale follows its size, and the piece count must be within bounds.</summary>
    public void Validate()
    {
        if (PickerWheelTransform is not null) PickerWheelTransform.LocalScale = new Vector2(wheelSize, wheelSize);
        if (wheelPieces.Length > piecesMax || wheelPieces.Length < piecesMin)
            Log.Error("[ PickerWheelwheel ]  pieces length must be between " + piecesMin.ToString(CultureInfo.InvariantCulture) + " and " +
                      piecesMax.ToString(CultureInfo.InvariantCulture));
    }

    // ---- building -----------------------------------------------------------------------------

    private void Generate()
    {
        if (wheelPieceTemplate is null || wheelPiecesParent is null) return;
        var working = Copy(wheelPieceTemplate, wheelPiecesParent);
        if (working.ChildCount > 0 && working.GetChild(0).RectTransform is { } body)
        {
            float t = piecesMax == piecesMin ? 0f : Math.Clamp((wheelPieces.Length - piecesMin) / (float)(piecesMax - piecesMin), 0f, 1f);
            float u = 1f - t;
            body.SizeDelta = new Vector2(pieceMinSize.X + (pieceMaxSize.X - pieceMinSize.X) * u, pieceMinSize.Y + (pieceMaxSize.Y - pieceMinSize.Y) * u);
        }
        for (int i = 0; i < wheelPieces.Length; i++) DrawPiece(working, i);
        working.Destroy();
    }

    private void DrawPiece(GameObject template, int index)
    {
        var piece = wheelPieces[index];
        var obj = Copy(template, wheelPiecesParent!);
        obj.Name = "Piece " + index.ToString(CultureInfo.InvariantCulture);
        _pieceObjects.Add(obj);
        if (obj.ChildCount == 0) return;
        var body = obj.GetChild(0);
        if (body.ChildCount > 0 && body.GetChild(0).GetComponent<Image>() is { } icon) icon.Sprite = piece.Icon;
        if (body.ChildCount > 1 && body.GetChild(1).GetComponent<Label>() is { } label) label.Text = piece.Label;
        if (body.ChildCount > 2 && body.GetChild(2).GetComponent<Label>() is { } amount) amount.Text = AmountText(piece.Amount);

        var centre = wheelPiecesParent!.Position;
        if (lineTemplate is not null && linesParent is not null)
        {
            var line = Copy(lineTemplate, linesParent);
            RotateAround(line.Transform, centre, -(pieceAngle * index + halfPieceAngle));
        }
        RotateAround(body.Transform, centre, -(pieceAngle * index));
    }

    /// <summary>The amount a piece shows: grouped digits from 51 up; small amounts (a cosmetic's index) show nothing.</summary>
    public static string AmountText(int amount) => amount >= 51 ? amount.ToString("N0", CultureInfo.CurrentCulture) : "";

    private static GameObject Copy(GameObject template, Transform parent)
    {
        var copy = Instantiate(template, parent.GameObject);
        copy.Transform.Position = parent.Position;
        copy.Transform.Rotation = 0f;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Turns a transform about a world point; negative degrees turn clockwise as the player sees it.</summary>
    private static void RotateAround(Transform t, Vector2 centre, float degrees)
    {
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre);
        t.Position = Vector2.Transform(t.Position, turn);
        t.Rotation += degrees;
    }

    // ---- drawing a winner and spinning --------------------------------------------------------

    /// <summary>The first piece whose running weight reaches a uniform draw over the total weight; 0 when none does.</summary>
    public int GetRandomPieceIndex()
    {
        double r = (rand ??= new Random()).NextDouble() * accumulatedWeight;
        for (int i = 0; i < wheelPieces.Length; i++)
            if (wheelPieces[i]._weight >= r) return i;
        return 0;
    }

    /// <summary>The wheel's angle as an Euler z, in [0, 360).</summary>
    public float EulerZ => wheelCircle is null ? 0f : Normalize(wheelCircle.LocalRotation);

    private static float Normalize(float degrees)
    {
        float z = degrees % 360f;
        return z < 0 ? z + 360f : z;
    }

    public void Spin()
    {
        if (_isSpinning || wheelPieces.Length == 0) return;
        _isSpinning = true;
        onSpinStartEvent?.Invoke();

        int index = GetRandomPieceIndex();
        var piece = wheelPieces[index];
        if (piece.Chance == 0 && nonZeroChancesIndices.Count != 0)
        {
            index = nonZeroChancesIndices[Host.Random.Range(0, nonZeroChancesIndices.Count)];
            piece = wheelPieces[index];
        }
        _chosen = piece;

        float angle = -(pieceAngle * index);
        float right = (angle - halfPieceAngleWithPaddings) % 360f;
        float left = (angle + halfPieceAngleWithPaddings) % 360f;
        float a = Host.Random.Range(left, right);
        float target = -(a + 1080f);

        if (wheelCircle is null)
        {
            Finish();
            return;
        }
        // The tween runs from the Euler angle (0..360), so a wheel that has turned many times does not unwind first.
        wheelCircle.LocalRotation = EulerZ;
        _prevAngle = _currentAngle = wheelCircle.LocalRotation;
        _onLine = false;
        TickCount = 0;
        _onUpdate ??= SpinUpdate;
        _onComplete ??= Finish;
        Host.Tweens.To(wheelCircle, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, target, spinDuration)
            .SetEase(Ease.OutQuart)
            .OnUpdate(_onUpdate)
            .OnComplete(_onComplete);
    }

    private void SpinUpdate()
    {
        // The unwrapped angle, so the turn through 0 degrees does not count as a border.
        if (MathF.Abs(_prevAngle - _currentAngle) >= halfPieceAngle)
        {
            if (_onLine) Tick();
            _prevAngle = _currentAngle;
            _onLine = !_onLine;
        }
        _currentAngle = wheelCircle!.LocalRotation;
    }

    /// <summary>How many ticks the running spin has sounded.</summary>
    public int TickCount { get; private set; }

    private void Tick()
    {
        TickCount++;
        audioSource?.PlayOneShot(audioSource.Clip);
        if (haptt is not null)
        {
            var haptics = PlatformServices.HapticsOf(Host);
            if (haptics.Enabled) haptics.Play(haptt);
        }
    }

    private void Finish()
    {
        _isSpinning = false;
        var end = onSpinEndEvent;
        var chosen = _chosen!;
        onSpinStartEvent = null;
        onSpinEndEvent = null;
        end?.Invoke(chosen);
    }
}
