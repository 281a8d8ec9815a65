/*
 * Builds the whole match scene in code: camera, table, pieces, striker, managers and UI. The
 * one-argument Build picks the options, from a pending replay if there is one, and hands over to
 * the two-argument Build, which creates the objects in order and wires them together by assigning
 * references. The striker controller and the managers exist before BuildUi runs, because BuildUi
 * fills in their label, slider and panel fields; the custom look, power-ups, results and pause
 * steps then use what it made. Pocket numbers are shared state: the same index selects a pocket's
 * sign pair, its hole component and its transform in the array given to the multiplier manager.
 */
using System.Numerics;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Physics;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Art;
using Pocketfall.Game.Match;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Progression;
using Pocketfall.Game.Widgets;

namespace Pocketfall.Game.Scenes;

/// <summary>
/// The match: the board with its walls, four pockets and the 19-piece opening rosette, the
/// striker with its aim visuals, the camera, the match managers, and the match UI above and below
/// the board (score, clock, strikers left, potted-pieces bar with stars, baseline slider,
/// multiplier labels, flying warnings, the three ending panels), the power-ups and the results
/// screen with its chest track, chest opening and coin holder.
/// </summary>
public static class MatchScene
{
    /// <summary>
    /// Layer numbers are bit positions, while the controller's layer fields take masks. PieceMask
    /// is 1 &lt;&lt; 8 = 256, which holds only the piece layer, so the striker on layer 9 (bit 512)
    /// is outside it.
    /// </summary>
    public const int PieceLayer = 8;
    public const int StrikerLayer = 9;
    public const int PieceMask = 1 << PieceLayer;

    /// <summary>Cushion material: lively enough that a full-power shot rebounds across the board.</summary>
    public static readonly PhysicsMaterial WallMaterial = new("Cushion", 0.7f, 0.2f);

    /// <summary>Pocket numbering runs clockwise: top-left, top-right, bottom-right, bottom-left.</summary>
    public static readonly Vector2[] PocketSigns = { new(-1, 1), new(1, 1), new(1, -1), new(-1, -1) };

    /// <summary>Builds a match with the host's match options (a development clock length), else the defaults.</summary>
    public static void Build(Scene scene)
    {
        // A replay asked for (the results' Replay button, the replays list, --replay) plays under the viewer.
        if (Replay.ReplayLauncher.TakePending(scene.Host) is { } replay)
        {
            // Only the recorded clock length and the log itself are carried over, so the piece
            // gap, striker cover and opening layout take the MatchOptions defaults, not those
            // registered with the host.
            Build(scene, new MatchOptions { MatchSeconds = replay.ClockSeconds, Replay = replay });
            Replay.ReplayViewer.Build(scene, replay);
            return;
        }
        // Options registered as a host service are used whole; when none are registered, a fresh
        // MatchOptions supplies the defaults.
        Build(scene, scene.Host.Services.Get<MatchOptions>() ?? new MatchOptions());
    }

    /// <summary>
    /// Creates every object of the match from the given options. The order matters: later steps
    /// take the objects and components made by earlier ones, and several read fields that BuildUi
    /// assigns to the controller.
    /// </summary>
    public static void Build(Scene scene, MatchOptions options)
    {
        var host = scene.Host;
        var art = GameAssets.Art(host);
        // First in the scene, so its physics hook sees each step before any other.
        if (options.Replay is { } replay) Replay.MatchReplayDriver.Add(scene, replay);
        else Replay.MatchRecorder.Add(scene);

        // ---- camera ----
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var camera = camObj.AddComponent<Camera>();
        camera.Background = Palette.Night;
        // The cinematic controller sits on the camera object and is passed on to the striker
        // controller and to the match framing, so all of them work with this one camera.
        var cinematic = camObj.AddComponent<CinematicCameraController>();
        cinematic.mainCamera = camera;

        // ---- board ----
        var board = scene.CreateObject("Board");
        var backdrop = scene.CreateObject("Backdrop", board).AddComponent<SpriteRenderer>();
        backdrop.Sprite = art.Backdrops[0];
        // Sized from the board so the two scale together: a board 10 units wide gets a backdrop of
        // 12.5 by 22.5, leaving far more to spare above and below than at the sides.
        backdrop.Size = new Vector2(BoardMetrics.BoardSize * 1.25f, BoardMetrics.BoardSize * 2.25f);
        backdrop.SortingLayer = -2;
        var boardSprite = scene.CreateObject("Surface", board).AddComponent<SpriteRenderer>();
        boardSprite.Sprite = art.Board;
        boardSprite.Size = new Vector2(BoardMetrics.BoardSize, BoardMetrics.BoardSize);
        boardSprite.SortingLayer = -1;
        var walls = scene.CreateObject("Walls", board).AddComponent<EdgeCollider>();
        float h = BoardMetrics.HalfSurface;
        // The corners go round the square in order, starting bottom-left, and Loop adds the
        // closing edge from top-left back to bottom-left. Four points therefore give four walls;
        // with the points out of order the edges would cross the board.
        walls.Points = new[] { new Vector2(-h, -h), new Vector2(h, -h), new Vector2(h, h), new Vector2(-h, h) };
        walls.Loop = true;
        walls.Material = WallMaterial;

        // Filled in pocket order, so holes[i] is the transform of the hole whose holeIndex is i.
        var holes = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var pocket = scene.CreateObject($"Pocket {i}", board);
            // The signs place the pocket in its corner: for i = 2 the pair (1, -1) gives
            // (PocketCentre, -PocketCentre), the bottom-right.
            pocket.Transform.Position = PocketSigns[i] * BoardMetrics.PocketCentre;
            var trigger = pocket.AddComponent<CircleCollider>();
            trigger.Radius = BoardMetrics.PocketRadius;
            // A trigger reports overlap without pushing back, so a piece can enter the pocket
            // instead of bouncing off it.
            trigger.IsTrigger = true;
            var hole = pocket.AddComponent<CarromHole>();
            hole.holeIndex = i;
            hole.damageParticlesTemplate = BuildDamageParticles(scene, art, pocket);
            holes[i] = pocket.Transform;
        }

        // ---- pieces ----
        var pieces = scene.CreateObject("Pieces");
        // A supplied list replaces the rosette completely, and PieceGap then has no effect. An
        // empty list is not null, so it gives a table with no pieces.
        foreach (var (position, kind) in options.Pieces ?? Rosette(options.PieceGap))
            AddPiece(scene, pieces, art, position, kind);

        // ---- striker and aim visuals ----
        var strikerObj = scene.CreateObject("Striker");
        strikerObj.Layer = StrikerLayer;
        // The striker starts in the middle of the lower baseline, hence the negative offset.
        strikerObj.Transform.Position = new Vector2(0, -BoardMetrics.BaselineOffset);
        var strikerSprite = strikerObj.AddComponent<SpriteRenderer>();
        // An index outside the list is pulled to the nearest end: with five covers, 9 becomes 4
        // and -1 becomes 0. The list must hold at least one cover, since Math.Clamp throws when
        // its upper bound is below its lower one.
        strikerSprite.Sprite = art.StrikerCovers[Math.Clamp(options.StrikerCover, 0, art.StrikerCovers.Count - 1)];
        strikerSprite.Size = new Vector2(BoardMetrics.StrikerDiameter, BoardMetrics.StrikerDiameter);
        strikerSprite.SortingLayer = 2;
        strikerObj.AddComponent<PhysicsBody>();
        strikerObj.AddComponent<CircleCollider>().Radius = BoardMetrics.StrikerRadius;
        var striker = strikerObj.AddComponent<Striker>();
        var trail = strikerObj.AddComponent<TrailRenderer>();
        trail.StartWidth = BoardMetrics.StrikerDiameter * 0.8f;
        trail.EndWidth = 0f;
        trail.Lifetime = 0.35f;
        trail.StartColor = Palette.Accent.WithAlpha(0.55f);
        trail.EndColor = Palette.Accent.WithAlpha(0f);
        trail.SortingLayer = 1;
        // The trail starts switched off, and the cinematic controller receives the reference to it
        // on the next line.
        trail.Enabled = false;
        cinematic.strikertrail = trail;

        var aim = scene.CreateObject("Aim");
        var aimArrow = scene.CreateObject("Aim Arrow", aim).AddComponent<LineRenderer>();
        aimArrow.TextureMode = LineTextureMode.Tile;
        aimArrow.Texture = art.AimArrowLow.Texture;
        aimArrow.SortingLayer = 3;
        var guide = scene.CreateObject("Guide Line", aim).AddComponent<LineRenderer>();
        guide.StartWidth = 0.035f;
        guide.EndWidth = 0.01f;
        guide.StartColor = Color.White.WithAlpha(0.8f);
        guide.EndColor = Color.White.WithAlpha(0.05f);
        guide.SortingLayer = 3;
        var headObj = scene.CreateObject("Arrow Head", aim);
        var head = headObj.AddComponent<MeshRenderer>();
        head.Size = new Vector2(0.45f, 0.45f);
        head.Material = MaskedScrollMaterial.Create(art.ArrowHeadPatternLow, art.ArrowHeadMask);
        head.SortingLayer = 4;
        var circle = scene.CreateObject("Power Circle", aim).AddComponent<SpriteRenderer>();
        circle.Sprite = art.PowerCircle;
        circle.Size = new Vector2(BoardMetrics.StrikerDiameter, BoardMetrics.StrikerDiameter);
        circle.Color = Color.White.WithAlpha(0.9f);
        circle.SortingLayer = 1;

        // ---- managers ----
        // Each single-instance manager has an object of its own, so a refused duplicate removes only itself.
        var match = scene.CreateObject("Match");
        // Creates a named child of the Match object, so that each manager can have its own object
        // under one common parent.
        GameObject Part(string name) => scene.CreateObject(name, match);
        match.AddComponent<PlayerStatsEditor>();
        var managers = Part("Sound");
        var sound = managers.AddComponent<CarromSoundManager>();
        var audio = managers.AddComponent<AudioSource>();
        // Potting has its own audio source beside the general one, so the two can be configured
        // and played independently.
        var pottingAudio = managers.AddComponent<AudioSource>();
        sound.audioSource = audio;
        sound.PottingaudioSource = pottingAudio;
        sound.CollisionHapatic = managers.AddComponent<HapticPlayer>();
        var pottingHaptic = managers.AddComponent<HapticPlayer>();
        pottingHaptic.clip = Engine.Platform.HapticClip.Medium;
        sound.PottingHapatic = pottingHaptic;
        var score = Part("Score").AddComponent<ScoreManager>();
        // The score manager plays through the sound manager's general source, so a change to that
        // source's settings affects both.
        score.audioss = audio;
        var timerObj = Part("Clock");
        var timer = timerObj.AddComponent<timereffect>();
        timer.timeraudio = timerObj.AddComponent<AudioSource>();
        timer.timerhaptic = timerObj.AddComponent<HapticPlayer>();
        timer.minutehaptics = Engine.Platform.HapticClip.Medium;
        timer.thirtyhaptics = Engine.Platform.HapticClip.Heavy;
        timer.StrikerObject = strikerObj;
        var multiplierObj = Part("Multipliers");
        var multipliers = multiplierObj.AddComponent<HoleMultiplierManager>();
        // The array keeps pocket order, so an index in the multiplier manager means the same
        // pocket as holeIndex.
        multipliers.holePositions = holes;
        multipliers.mainCamera = camera;
        multipliers.defaultFont = new UIFont(Bold: true);
        multipliers.specialFont = new UIFont(Bold: true, SizeScale: 1.15f);
        multipliers.SwitchSound = multiplierObj.AddComponent<AudioSource>();

        var controller = Part("Striker Controller").AddComponent<StrikerController>();
        controller.strikerTransform = strikerObj.Transform;
        // These three fields take the mask 256 and not the layer number 8; passing 8 would select
        // layer 3 instead.
        controller.pieceLayer = PieceMask;
        controller.carromPieceLayer = PieceMask;
        controller.allPiecesLayer = PieceMask;
        controller.aimArrow = aimArrow;
        controller.trajectoryLine = guide;
        controller.arrowHeadQuad = headObj.Transform;
        controller.powerCircle = circle;
        // Travelling back the striker is ghosted, not red: red is kept for a placement on a piece.
        controller.returnColor = Color.White.WithAlpha(0.55f);
        controller.lowPowerSprite = art.AimArrowLow;
        controller.midPowerSprite = art.AimArrowMid;
        controller.highPowerSprite = art.AimArrowHigh;
        controller.arrowHeadMaskTexture = art.ArrowHeadMask;
        controller.lowPowerPattern = art.ArrowHeadPatternLow;
        controller.midPowerPattern = art.ArrowHeadPatternMid;
        controller.highPowerPattern = art.ArrowHeadPatternHigh;
        controller.cinematicCamera = cinematic;
        controller.starOnSprite = art.StarFilled;
        controller.starOffSprite = art.StarEmpty;
        controller.starOnColor = Color.White;
        controller.starOffColor = Color.White.WithAlpha(0.5f);
        // Assigned here and not with the other timer fields because the controller is created
        // after the timer.
        timer.Strikk = controller;
        if (options.TimerRunsFromStart) timer.timerIsRunning = true;
        // Overrides the timer's own starting value only when a length is given; null leaves that
        // value alone.
        if (options.MatchSeconds is float seconds) timer.timeRemaining = seconds;

        var sounds = GameAssets.Sounds(host);
        sound.pieceCollisionSounds.AddRange(sounds.PieceCollisions);
        sound.strikerCollisionSound = sounds.StrikerClick;
        sound.piecePottedSound = sounds.PocketDrop;
        sound.redPiecePottedSound = sounds.RedPocket;
        sound.strikerPottedSound = sounds.StrikerLost;
        score.NormalScore = sounds.ScorePop;
        multipliers.SwitchSound.Clip = sounds.MultiplierSwitch;
        timer.minuteaudio = sounds.WarningOneMinute;
        timer.thirtysecaudio = sounds.WarningThirtySeconds;
        timer.TimeOver = sounds.TimeOver;
        timer.GameClearedAudio = sounds.BoardCleared;
        timer.GameOverAudio = sounds.GameOver;
        var music = SceneParts.Music(Part("Music"), sounds.MatchMusic, 0.5f);

        // Must come before the custom elements, which find their images through the controller's
        // strikerCountText and positionSlider, both set in this call.
        var matchUi = BuildUi(scene, art, controller, timer, score, multipliers);
        AddCustomElements(Part("Custom Elements"), art, strikerSprite, boardSprite, backdrop, controller);
        MatchPowerUps.Build(scene, art, Part("Power-Ups"), matchUi, controller);
        MatchResults.Build(scene, art, controller, timer, music);
        MatchPause.Build(scene, art, match, matchUi, controller, timer);
        match.AddComponent<MatchFraming>().Init(camera, cinematic);
        // The settings panel, over everything else; the clock opens it when the app loses focus.
        Shell.ShellWidgets.BuildSettingsPanel(scene, Ui.Canvas(scene, "Settings Canvas", SettingsSortOrder).GameObject);
    }

    /// <summary>The chosen striker cover and board look, put on the table and the striker UI when the match starts.</summary>
    private static void AddCustomElements(GameObject obj, GameArt art, SpriteRenderer striker, SpriteRenderer board, SpriteRenderer backdrop,
        StrikerController controller)
    {
        // Goes from the strikers-left label up to the top bar and down to its sibling by name, so
        // the name must stay the same as in BuildUi. A missing link anywhere in the chain gives
        // null instead of an exception.
        var icon = controller.strikerCountText?.GameObject.Parent?.Find("Striker Icon")?.GetComponent<Image>();
        obj.AddComponent<CustomElements>(c =>
        {
            c.Boards = art.Boards;
            c.Strikers = art.StrikerCovers.ToArray();
            c.striker = striker;
            // The slider's handle is drawn as a striker, so its image is handed over along with
            // the striker on the table. It is null if the slider or its handle is absent.
            c.StrikerUI = controller.positionSlider?.HandleRect?.GameObject.GetComponent<Image>();
            c.Board = board;
            c.Backdrops = art.Backdrops.ToArray();
            c.backdrop = backdrop;
            // Without an icon the component gets an empty array, so code looping over it needs no
            // null check.
            c.moreStrikerUI = icon is null ? Array.Empty<Image>() : new[] { icon };
        });
    }

    /// <summary>The settings panel's canvas draws above the match UI and its overlays.</summary>
    public const int SettingsSortOrder = 800;

    /// <summary>
    /// Makes one pocket's burst of 26 particles, coloured from the danger and accent colours. It is
    /// left inactive with PlayOnStart off, so nothing shows until other code uses the template.
    /// </summary>
    private static GameObject BuildDamageParticles(Scene scene, GameArt art, GameObject parent)
    {
        var template = scene.CreateObject("Damage Particles", parent);
        var burst = template.AddComponent<ParticleBurst>();
        burst.Sprite = art.SoftCircle;
        burst.Count = 26;
        burst.SpeedMin = 0.6f;
        burst.SpeedMax = 2.2f;
        burst.ColorA = Palette.Danger;
        burst.ColorB = Palette.Accent;
        burst.PlayOnStart = false;
        burst.SortingLayer = 5;
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// The names also become object names in AddPiece, for example "White Piece", so renaming a
    /// member renames the objects in the scene.
    /// </summary>
    public enum PieceKind { White, Black, Red }

    /// <summary>The opening rosette: red in the centre, six around it, twelve in the outer ring, colours alternating.</summary>
    public static IEnumerable<(Vector2 position, PieceKind kind)> Rosette(float gap = 0.004f)
    {
        // Distance between the centres of touching neighbours: one diameter plus the gap left
        // between their edges. Both rings are multiples of it, so a larger gap spreads the whole
        // rosette evenly.
        float d = BoardMetrics.PieceDiameter + gap;
        yield return (Vector2.Zero, PieceKind.Red);
        for (int i = 0; i < 6; i++)
        {
            // Angles start at 30° and step by 60°, giving 30°, 90°, 150° and so on. Pieces 60°
            // apart at radius d are also d apart, so the inner ring is as tight as its spacing to
            // the red.
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            yield return (new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, i % 2 == 0 ? PieceKind.White : PieceKind.Black);
        }
        for (int i = 0; i < 12; i++)
        {
            // Outer ring of the hexagonal packing: corners at 2d, edge middles at √3·d.
            float a = MathF.PI / 6 + i * MathF.PI / 6;
            // Even steps are corners, odd steps edge middles. The corner at 30° (2d) and the
            // middle at 60° (√3·d) are d apart, since 4 + 3 - 2·2·√3·cos 30° = 1, so no pieces
            // overlap.
            float r = i % 2 == 0 ? 2 * d : MathF.Sqrt(3) * d;
            // The colours are swapped against the inner ring, so the white piece at 30° has a
            // black one behind it. The totals are 3 + 6 = 9 of each colour, plus the red: 19
            // pieces.
            yield return (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, i % 2 == 0 ? PieceKind.Black : PieceKind.White);
        }
    }

    /// <summary>
    /// Creates one piece with its sprite, body and collider, and returns its component. The
    /// position is used as given, with no check for overlap with other pieces or the walls.
    /// </summary>
    public static CarromPiece AddPiece(Scene scene, GameObject parent, GameArt art, Vector2 position, PieceKind kind)
    {
        var obj = scene.CreateObject(kind == PieceKind.Red ? "Red Piece" : kind + " Piece", parent);
        // The controller's masks select this layer alone, so a piece placed on another layer would
        // be missed by them.
        obj.Layer = PieceLayer;
        obj.Transform.Position = position;
        var sprite = obj.AddComponent<SpriteRenderer>();
        // White is the fallback arm, so a new PieceKind would look white until it gets an arm of
        // its own.
        sprite.Sprite = kind switch { PieceKind.Red => art.PieceRed, PieceKind.Black => art.PieceBlack, _ => art.PieceWhite };
        sprite.Size = new Vector2(BoardMetrics.PieceDiameter, BoardMetrics.PieceDiameter);
        sprite.SortingLayer = 1;
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<CircleCollider>().Radius = BoardMetrics.PieceRadius;
        var piece = obj.AddComponent<CarromPiece>();
        piece.isRed = kind == PieceKind.Red;
        return piece;
    }

    /// <summary>
    /// Builds the match canvas and stores its widgets in the fields of the controller, timer, score
    /// and multiplier managers, so all of them must exist already. The returned canvas is the one
    /// the power-ups and pause steps build on.
    /// </summary>
    private static Canvas BuildUi(Scene scene, GameArt art, StrikerController controller, timereffect timer,
        ScoreManager score, HoleMultiplierManager multipliers)
    {
        var canvas = Ui.Canvas(scene, "Match UI");
        var root = canvas.GameObject;
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        var light = Palette.TextLight;

        // Score, clock and strikers in one bar at the top.
        var bar = Ui.Image(root, "Top Bar", art.PanelDark, top, new Vector2(0, -40), new Vector2(1000, 170), sliced: true).GameObject;
        Ui.Label(bar, "Score Caption", "SCORE", new Vector2(0, 0.5f), new Vector2(60, 36), new Vector2(260, 40), 30, Palette.TextMuted, bold: true, alignment: Alignment.MiddleLeft);
        var scoreText = Ui.Label(bar, "Score", "0", new Vector2(0, 0.5f), new Vector2(60, -22), new Vector2(300, 80), 64, light, bold: true, alignment: Alignment.MiddleLeft);
        score.scorepanel = scoreText;
        score.scorePanel = scoreText.RectTransform;
        score.uiCanvas = canvas;

        var clockIcon = Ui.Image(bar, "Clock Icon", art.Clock, new Vector2(0.5f, 0.5f), new Vector2(-95, 0), new Vector2(78, 78));
        // The starting text is a literal and is not worked out from MatchSeconds; the timer
        // receives the label on the next line.
        var clock = Ui.Label(bar, "Clock", "02:00", new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(200, 90), 66, light, bold: true);
        timer.timeText = clock;
        timer.timericon = clockIcon;
        timer.waringncolor = Palette.Accent;
        timer.dangercolor = Palette.Danger;

        Ui.Label(bar, "Strikers Caption", "STRIKERS", new Vector2(1, 0.5f), new Vector2(-60, 36), new Vector2(260, 40), 30, Palette.TextMuted, bold: true, alignment: Alignment.MiddleRight);
        // AddCustomElements looks this image up by name among the children of the top bar, so its
        // name and parent are part of the wiring.
        var strikerIcon = Ui.Image(bar, "Striker Icon", art.Striker, new Vector2(1, 0.5f), new Vector2(-150, -22), new Vector2(60, 60));
        strikerIcon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var strikers = Ui.Label(bar, "Strikers Left", "5", new Vector2(1, 0.5f), new Vector2(-60, -22), new Vector2(70, 80), 64, light, bold: true, alignment: Alignment.MiddleRight);
        controller.strikerCountText = strikers;

        // Potted-pieces bar with its count and three stars.
        var potted = Ui.Slider(root, "Potted Pieces", top, new Vector2(0, -245), new Vector2(820, 34),
            new SliderStyle(art.RoundedRect, art.RoundedRect, Palette.Ink, Palette.Primary));
        controller.pottedPiecesSlider = potted;
        controller.pottedPiecesText = Ui.Label(root, "Potted Count", "0 / 19", top, new Vector2(0, -290), new Vector2(300, 50), 36, light, bold: true);
        var stars = new Image[3];
        // The thresholds are used as fractions of the bar's width, so 0.5 would put a star halfway
        // along. They are read once here, so changing a threshold later does not move its star.
        float[] at = { controller.star1Threshold, controller.star2Threshold, controller.star3Threshold };
        for (int i = 0; i < 3; i++)
        {
            var star = Ui.Image(potted.GameObject, $"Star {i + 1}", art.StarEmpty, new Vector2(at[i], 0.5f), Vector2.Zero, new Vector2(70, 70), Color.White.WithAlpha(0.5f));
            // A centred pivot puts the middle of the star, not one of its edges, exactly on the
            // threshold.
            star.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
            stars[i] = star;
        }
        (controller.star1Image, controller.star2Image, controller.star3Image) = (stars[0], stars[1], stars[2]);

        // Baseline slider under the board.
        var slider = Ui.Slider(root, "Baseline", bottom, new Vector2(0, 220), new Vector2(780, 22),
            new SliderStyle(art.RoundedRect, art.RoundedRect, Palette.CreamShade.WithAlpha(0.28f), Palette.Secondary.WithAlpha(0.0f), art.Striker, new Vector2(96, 96)));
        // AddCustomElements later reads this slider's HandleRect to reach the handle image.
        controller.positionSlider = slider;
        Ui.Label(root, "Baseline Hint", "Slide to place  ·  drag back from the striker to shoot", bottom, new Vector2(0, 120), new Vector2(1000, 50), 30, Palette.TextMuted);

        // Multiplier labels (placed above the pockets at start).
        var labels = new Label?[4];
        for (int k = 0; k < 4; k++)
        {
            var label = MultiplierLabel(root, art, k);
            labels[k] = label;
        }
        multipliers.multiplierTexts = labels;

        // The flying warning.
        var warning = Ui.Label(root, "Remaining Time", "", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 110), 72, Palette.Accent, bold: true);
        // Hidden from the start; the timer holds the reference and so can still reach it while it
        // is inactive.
        warning.GameObject.SetActive(false);
        timer.RemainingTime = warning;

        // Floating score number template.
        var scoreTemplate = Ui.Label(root, "Score Popup", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 90), 60, Palette.GoldLight, bold: true);
        // Kept inactive because it serves as a template: the score manager is given the object
        // itself, not just its label.
        scoreTemplate.GameObject.SetActive(false);
        score.scoreTextTemplate = scoreTemplate.GameObject;

        // Ending panels.
        (timer.TimeOverPanel, timer.TimeoverImage) = EndingPanel(root, "Time Over", art.BannerTimeOver, art);
        (timer.GameClearedPanel, timer.GameClearedImage) = EndingPanel(root, "Board Cleared", art.BannerBoardCleared, art);
        (timer.GameOverPanel, timer.GameOverImage) = EndingPanel(root, "Game Over", art.BannerGameOver, art);
        return canvas;
    }

    /// <summary>
    /// A pocket's multiplier: the number on a dark plate (drawn first, on the same object) so it reads on
    /// wood and frame; the highest carries the gold-ringed badge and a larger number, so it stands
    /// out by shape and size as well as by colour.
    /// </summary>
    private static Label MultiplierLabel(GameObject root, GameArt art, int k)
    {
        // The badge goes by slot, not by the number shown: only label 3 gets the 128-unit plate
        // and size 54 text, the others 112 and 46. The highest multiplier has to be on label 3 for
        // the styling to be right.
        bool top = k == 3;
        var obj = Ui.Rect(root, $"Multiplier {k}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(top ? 128 : 112, top ? 128 : 112));
        var plate = obj.AddComponent<Image>();
        plate.Sprite = top ? art.MultiplierBadge : art.Circle;
        plate.Color = top ? Color.White : Palette.Night.WithAlpha(0.82f);
        // Plate and label both ignore raycasts, so the multipliers lying over the pockets do not
        // catch pointer input.
        plate.RaycastTarget = false;
        var label = obj.AddComponent<Label>();
        label.Text = "";
        label.FontSize = top ? 54 : 46;
        label.Color = top ? Palette.Accent : Palette.TextLight;
        label.Bold = true;
        label.Alignment = Alignment.MiddleCenter;
        label.Wrap = false;
        label.RaycastTarget = false;
        // Records the plate's starting alpha, 0.82 for an ordinary plate, so the component still
        // knows it if the colour is changed later.
        obj.AddComponent<MultiplierPlate>(p => { p.plate = plate; p.text = label; p.opacity = plate.Color.A; });
        return label;
    }

    /// <summary>
    /// Builds a full-screen shade with a banner on it and returns the fading group and the banner
    /// image, which the caller stores in the timer's matching pair of fields.
    /// </summary>
    private static (FadingGroup, Image) EndingPanel(GameObject root, string name, Sprite banner, GameArt art)
    {
        var panel = Ui.Stretch(root, name + " Panel");
        var shade = panel.AddComponent<Image>();
        shade.Sprite = art.RoundedRect;
        shade.Color = Palette.Night.WithAlpha(0.72f);
        var group = panel.AddComponent<FadingGroup>();
        var size = new Vector2(banner.Width, banner.Height);
        // Shrinks a wide banner to 940 units but never enlarges a small one: a width of 1880 gives
        // 0.5, a width of 600 gives 1. Both sides use the same factor, so the proportions hold.
        float fit = MathF.Min(1f, 940f / size.X);
        var image = Ui.Image(panel, name + " Banner", banner, new Vector2(0.5f, 0.5f), new Vector2(0, 80), size * fit);
        // Banner and panel are switched off separately, so activating the panel alone shows only
        // the shade; the banner needs its own activation.
        image.GameObject.SetActive(false);
        panel.SetActive(false);
        return (group, image);
    }
}

/// <summary>Options for building a match (tests shorten the clock or start it at once).</summary>
public sealed class MatchOptions
{
    /// <summary>
    /// Space between the edges of neighbouring rosette pieces, in world units, added to the piece
    /// diameter. It is ignored when Pieces is set.
    /// </summary>
    public float PieceGap { get; init; } = 0.004f;
    /// <summary>
    /// Index into the striker covers, clamped to the list when the match is built; the default 0 is
    /// the first cover.
    /// </summary>
    public int StrikerCover { get; init; }
    public bool TimerRunsFromStart { get; init; }
    /// <summary>
    /// Clock length in seconds; null keeps the timer component's own starting time.
    /// </summary>
    public float? MatchSeconds { get; init; }
    /// <summary>A match log to play back instead of the player's input.</summary>
    public Replay.MatchLog? Replay { get; init; }
    /// <summary>Pieces to place instead of the opening rosette (test fixtures).</summary>
    public IReadOnlyList<(Vector2 position, MatchScene.PieceKind kind)>? Pieces { get; init; }
}
