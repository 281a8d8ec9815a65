using Pocketfall.Engine.Rendering;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Art;

/// <summary>
/// Every sprite of the game, drawn once at start-up into atlas pages. Board sprites are sized in
/// world units (see <see cref="BoardMetrics"/>); UI sprites use 100 pixels per unit, so a UI image
/// shows them at their pixel size on the 1080 x 1920 reference canvas.
/// </summary>
public sealed class GameArt
{
    public const int StrikerCoverCount = 8;
    public const int BackdropCount = 6;
    public const int ChestCount = 6;

    private readonly Dictionary<string, Sprite> _sprites;

    private GameArt(List<Texture> pages, List<Texture> own, Dictionary<string, Sprite> sprites)
    {
        _sprites = sprites;
        Pages = pages;
        Textures = pages.Concat(own).ToArray();
        AllSprites = sprites.Values.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();

        Board = this["Board"];
        BoardShadow = this["BoardShadow"];
        PieceWhite = this["PieceWhite"];
        PieceBlack = this["PieceBlack"];
        PieceRed = this["PieceRed"];
        StrikerCovers = Enumerable.Range(0, StrikerCoverCount).Select(i => this[$"StrikerCover{i}"]).ToArray();
        Backdrops = Enumerable.Range(0, BackdropCount).Select(i => this[$"Backdrop{i}"]).ToArray();
        Boards = new BoardLookSprites(Board, BackdropCount);
        BoardThumbs = Enumerable.Range(0, BackdropCount).Select(i => this[$"BoardThumb{i}"]).ToArray();
        PowerUpIcons = new[] { this["PowerUpPoints"], this["PowerUpStriker"], this["PowerUpSuperAim"], this["PowerUpClearBonus"], this["PowerUpTime"] };
        Chests = Enumerable.Range(0, ChestCount)
            .Select(i => new ChestArt(ChestPainter.Looks[i].Name, this[$"ChestBody{i}"], this[$"ChestLid{i}"], this[$"ChestGlow{i}"], this[$"ChestIcon{i}"]))
            .ToArray();
    }

    /// <summary>Draws everything. Safe to call from any thread; takes a few hundred milliseconds at most.</summary>
    public static GameArt Build()
    {
        var (pages, own, sprites) = AtlasBuilder.Build(Jobs());
        return new GameArt(pages, own, sprites);
    }

    public Sprite this[string name] =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named '{name}'");

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>Every sprite, by name, for galleries and checks.</summary>
    public IReadOnlyList<Sprite> AllSprites { get; }
    /// <summary>The atlas pages.</summary>
    public IReadOnlyList<Texture> Pages { get; }
    /// <summary>Atlas pages and the textures of their own (line and pattern textures that repeat).</summary>
    public IReadOnlyList<Texture> Textures { get; }

    // Board and bodies (world units).
    public Sprite Board { get; }
    /// <summary>Soft shadow to lay under the board (about 10% larger than it).</summary>
    public Sprite BoardShadow { get; }
    public Sprite PieceWhite { get; }
    public Sprite PieceBlack { get; }
    public Sprite PieceRed { get; }
    /// <summary>Striker looks by card cover id; cover 0 is the classic striker.</summary>
    public IReadOnlyList<Sprite> StrikerCovers { get; }
    public Sprite Striker => StrikerCovers[0];

    // Aiming (world units where it matters).
    /// <summary>Ring round the striker, 1 world unit across at scale 1, white for tinting.</summary>
    public Sprite PowerCircle => this["PowerCircle"];
    /// <summary>Aim arrow line textures by power band; each has a repeating texture of its own.</summary>
    public Sprite AimArrowLow => this["AimArrowLow"];
    public Sprite AimArrowMid => this["AimArrowMid"];
    public Sprite AimArrowHigh => this["AimArrowHigh"];
    /// <summary>Arrow head patterns by power band, tiling along x; shown through <see cref="ArrowHeadMask"/>.</summary>
    public Texture ArrowHeadPatternLow => this["ArrowHeadPatternLow"].Texture;
    public Texture ArrowHeadPatternMid => this["ArrowHeadPatternMid"].Texture;
    public Texture ArrowHeadPatternHigh => this["ArrowHeadPatternHigh"].Texture;
    /// <summary>The arrow head's shape (white, alpha), pointing along +x.</summary>
    public Texture ArrowHeadMask => this["ArrowHeadMask"].Texture;

    // Effects.
    public Sprite SoftCircle => this["SoftCircle"];
    public Sprite Sparkle => this["Sparkle"];
    public Sprite Rays => this["Rays"];

    // Cosmetics and chests.
    /// <summary>Full-screen backdrops by background id.</summary>
    public IReadOnlyList<Sprite> Backdrops { get; }
    /// <summary>
    /// Board looks by background id (world units, like <see cref="Board"/>); board 0 is the classic
    /// board. Only board 0 is drawn at start-up; another look is drawn the first time it is asked for.
    /// </summary>
    public IReadOnlyList<Sprite> Boards { get; }
    /// <summary>Small pictures of the board looks for the shop (the same world size, fewer pixels).</summary>
    public IReadOnlyList<Sprite> BoardThumbs { get; }
    /// <summary>The chests of the track, one look each, in order.</summary>
    public IReadOnlyList<ChestArt> Chests { get; }

    // Icons (100 px per unit, 128 px square).
    public Sprite Coin => this["Coin"];
    public Sprite Diamond => this["Diamond"];
    public Sprite StarFilled => this["StarFilled"];
    public Sprite StarEmpty => this["StarEmpty"];
    public Sprite Trophy => this["Trophy"];
    public Sprite Lock => this["Lock"];
    public Sprite Wheel => this["Wheel"];
    public Sprite Calendar => this["Calendar"];
    public Sprite Mission => this["Mission"];
    public Sprite Clock => this["Clock"];
    public Sprite MedalGold => this["MedalGold"];
    public Sprite MedalSilver => this["MedalSilver"];
    public Sprite MedalBronze => this["MedalBronze"];
    public Sprite PowerUpPoints => this["PowerUpPoints"];
    public Sprite PowerUpStriker => this["PowerUpStriker"];
    public Sprite PowerUpSuperAim => this["PowerUpSuperAim"];
    public Sprite PowerUpClearBonus => this["PowerUpClearBonus"];
    public Sprite PowerUpTime => this["PowerUpTime"];
    /// <summary>Power-up icons by power-up id: 0 +100 points, 1 extra striker, 2 super aim, 3 clear bonus, 4 +25 s.</summary>
    public IReadOnlyList<Sprite> PowerUpIcons { get; }
    public Sprite Video => this["Video"];
    public Sprite Cash => this["Cash"];
    public Sprite Gift => this["Gift"];
    public Sprite Avatar => this["Avatar"];
    // White glyphs, tinted by the UI.
    public Sprite Gear => this["Gear"];
    public Sprite Share => this["Share"];
    public Sprite Leaderboard => this["Leaderboard"];
    public Sprite TabHome => this["TabHome"];
    public Sprite TabCards => this["TabCards"];
    public Sprite TabBoard => this["TabBoard"];
    public Sprite TabMissions => this["TabMissions"];
    public Sprite TabTrophy => this["TabTrophy"];
    public Sprite Close => this["Close"];
    public Sprite Play => this["Play"];
    public Sprite Replay => this["Replay"];
    public Sprite ArrowBack => this["ArrowBack"];
    public Sprite ArrowRight => this["ArrowRight"];
    public Sprite Check => this["Check"];
    public Sprite Plus => this["Plus"];
    public Sprite Info => this["Info"];
    public Sprite Sound => this["Sound"];
    public Sprite Music => this["Music"];
    public Sprite Vibration => this["Vibration"];
    /// <summary>The trophy screen's picture for an achievement not earned yet (192 px).</summary>
    public Sprite TrophyLocked => this[TrophyPainter.LockedName];

    // UI shapes; the 9-slice ones have their Border set.
    public Sprite ButtonPrimary => this["ButtonPrimary"];
    public Sprite ButtonSecondary => this["ButtonSecondary"];
    public Sprite ButtonDanger => this["ButtonDanger"];
    public Sprite ButtonAccent => this["ButtonAccent"];
    public Sprite ButtonDisabled => this["ButtonDisabled"];
    public Sprite PanelDark => this["PanelDark"];
    public Sprite CardLight => this["CardLight"];
    public Sprite PanelShadow => this["PanelShadow"];
    /// <summary>White rounded rectangle (radius 16 px), 9-sliced, for tinting.</summary>
    public Sprite RoundedRect => this["RoundedRect"];
    /// <summary>White pill (fully round ends), 9-sliced, for tinting.</summary>
    public Sprite Pill => this["Pill"];
    public Sprite BarTrack => this["BarTrack"];
    public Sprite BarFill => this["BarFill"];
    public Sprite Knob => this["Knob"];
    public Sprite WhitePixel => this["WhitePixel"];
    public Sprite Circle => this["Circle"];
    public Sprite MultiplierBadge => this["MultiplierBadge"];
    public Sprite Pip => this["Pip"];

    // Banners and logo.
    public Sprite BannerTimeOver => this["BannerTimeOver"];
    public Sprite BannerBoardCleared => this["BannerBoardCleared"];
    public Sprite BannerGameOver => this["BannerGameOver"];
    public Sprite Logo => this["Logo"];

    private static List<ArtJob> Jobs()
    {
        var jobs = new List<ArtJob>();
        int board = BoardPainter.PixelSize;
        jobs.Add(BoardLookSprites.Job("Board", board, BoardLooks.All[0]));
        for (int i = 0; i < BackdropCount; i++)
            jobs.Add(BoardLookSprites.Job($"BoardThumb{i}", BoardLookSprites.ThumbSize, BoardLooks.All[i]));
        jobs.Add(new ArtJob { Name = "BoardShadow", Width = 160, Height = 160, PixelsPerUnit = 160 / (BoardSize * 1.1f), Draw = UiPainter.BoardShadow, Cost = 2 });

        int piece = PiecePainter.SizeFor(PieceDiameter), striker = PiecePainter.SizeFor(StrikerDiameter);
        jobs.Add(PieceJob("PieceWhite", piece, (c, w, h) => PiecePainter.Piece(c, w, h, Palette.PieceWhite, Palette.PieceWhiteRing)));
        jobs.Add(PieceJob("PieceBlack", piece, (c, w, h) => PiecePainter.Piece(c, w, h, Palette.PieceBlack, Palette.PieceBlackRing)));
        jobs.Add(PieceJob("PieceRed", piece, (c, w, h) => PiecePainter.Piece(c, w, h, Palette.PieceRed, Palette.PieceRedRing)));
        for (int i = 0; i < StrikerCoverCount; i++)
        {
            int design = i;
            jobs.Add(PieceJob($"StrikerCover{i}", striker, (c, w, h) => CoverPainter.Draw(c, w, h, design)));
        }

        // Aim visuals.
        jobs.Add(new ArtJob { Name = "PowerCircle", Width = 256, Height = 256, PixelsPerUnit = 256, Draw = UiPainter.PowerCircle, Cost = 2 });
        var bands = new[] { ("Low", Palette.PowerLow), ("Mid", Palette.PowerMid), ("High", Palette.PowerHigh) };
        foreach (var (band, color) in bands)
        {
            var col = color;
            jobs.Add(new ArtJob
            {
                Name = $"AimArrow{band}", Width = AimPainter.LineWidth, Height = AimPainter.LineHeight, PixelsPerUnit = AimPainter.LineHeight / 0.06f,
                OwnTexture = true, Repeat = true, Draw = (c, w, h) => AimPainter.ArrowLine(c, w, h, col),
            });
            jobs.Add(new ArtJob
            {
                Name = $"ArrowHeadPattern{band}", Width = AimPainter.PatternSize, Height = AimPainter.PatternSize, OwnTexture = true, Repeat = true,
                Draw = (c, w, h) => AimPainter.HeadPattern(c, w, h, col),
            });
        }
        jobs.Add(new ArtJob { Name = "ArrowHeadMask", Width = AimPainter.MaskSize, Height = AimPainter.MaskSize, PixelsPerUnit = AimPainter.MaskSize / 0.4f, OwnTexture = true, Draw = AimPainter.HeadMask });

        // Effects and plain shapes.
        jobs.Add(new ArtJob { Name = "SoftCircle", Width = 128, Height = 128, Draw = UiPainter.SoftCircle });
        jobs.Add(new ArtJob { Name = "Sparkle", Width = 64, Height = 64, Draw = UiPainter.Sparkle });
        jobs.Add(new ArtJob { Name = "Rays", Width = 512, Height = 512, Draw = UiPainter.Rays, Cost = 3 });
        jobs.Add(new ArtJob { Name = "WhitePixel", Width = 4, Height = 4, Draw = (c, w, h) => c.Clear(SkiaSharp.SKColors.White) });
        jobs.Add(new ArtJob { Name = "Circle", Width = 128, Height = 128, Draw = UiPainter.WhiteCircle });
        jobs.Add(new ArtJob { Name = "Knob", Width = 96, Height = 96, Draw = UiPainter.Knob });
        jobs.Add(new ArtJob { Name = "MultiplierBadge", Width = 112, Height = 112, Draw = UiPainter.MultiplierBadge });
        jobs.Add(new ArtJob { Name = "Pip", Width = 112, Height = 112, Draw = UiPainter.Pip });

        // 9-slice panels and buttons.
        var buttons = new[]
        {
            ("ButtonPrimary", Palette.Primary, Palette.PrimaryDark), ("ButtonSecondary", Palette.Secondary, Palette.SecondaryDark),
            ("ButtonDanger", Palette.Danger, Palette.DangerDark), ("ButtonAccent", Palette.Accent, Palette.AccentDark),
            ("ButtonDisabled", Palette.TextMuted, Palette.TextMuted.Shade(-0.35f)),
        };
        foreach (var (name, face, lip) in buttons)
        {
            var (f, l) = (face, lip);
            jobs.Add(new ArtJob { Name = name, Width = 128, Height = 140, Border = UiPainter.ButtonBorder.ToBorder(), Draw = (c, w, h) => UiPainter.Button(c, w, h, f, l) });
        }
        jobs.Add(new ArtJob { Name = "PanelDark", Width = 160, Height = 160, Border = UiPainter.PanelBorder.ToBorder(), Draw = (c, w, h) => UiPainter.Panel(c, w, h, Palette.PanelDark.Shade(0.06f), Palette.PanelDark.Shade(-0.12f), Palette.PanelDarkEdge) });
        jobs.Add(new ArtJob { Name = "CardLight", Width = 160, Height = 160, Border = UiPainter.PanelBorder.ToBorder(), Draw = (c, w, h) => UiPainter.Panel(c, w, h, Palette.Cream, Palette.CreamShade, Palette.CreamShade.Shade(-0.12f)) });
        jobs.Add(new ArtJob { Name = "PanelShadow", Width = 160, Height = 160, Border = new SpriteBorder(72, 72, 72, 72), Draw = UiPainter.PanelShadow });
        jobs.Add(new ArtJob { Name = "RoundedRect", Width = 64, Height = 64, Border = new SpriteBorder(20, 20, 20, 20), Draw = (c, w, h) => UiPainter.WhiteRoundRect(c, w, h, 16) });
        jobs.Add(new ArtJob { Name = "Pill", Width = 64, Height = 64, Border = new SpriteBorder(31, 31, 31, 31), Draw = (c, w, h) => UiPainter.WhiteRoundRect(c, w, h, 32) });
        jobs.Add(new ArtJob { Name = "BarTrack", Width = 64, Height = 40, Border = new SpriteBorder(20, 19, 20, 19), Draw = UiPainter.Track });
        jobs.Add(new ArtJob { Name = "BarFill", Width = 64, Height = 40, Border = new SpriteBorder(20, 19, 20, 19), Draw = UiPainter.BarFill });

        // Icons.
        foreach (var (name, draw) in IconPainter.All)
        {
            var d = draw;
            jobs.Add(new ArtJob { Name = name, Width = IconPainter.Size, Height = IconPainter.Size, Draw = (c, w, h) => d(c, w), Cost = 2 });
        }

        // Trophy medallions, the locked trophy and the mission badges.
        foreach (var look in TrophyPainter.Trophies)
        {
            var l = look;
            jobs.Add(new ArtJob { Name = l.Name, Width = TrophyPainter.TrophySize, Height = TrophyPainter.TrophySize, Draw = (c, w, h) => TrophyPainter.Trophy(c, w, l), Cost = 3 });
        }
        jobs.Add(new ArtJob { Name = TrophyPainter.LockedName, Width = TrophyPainter.TrophySize, Height = TrophyPainter.TrophySize, Draw = (c, w, h) => TrophyPainter.Locked(c, w), Cost = 3 });
        foreach (var (name, emblem, color) in TrophyPainter.MissionBadges)
        {
            var (e, k) = (emblem, color);
            jobs.Add(new ArtJob { Name = name, Width = IconPainter.Size, Height = IconPainter.Size, Draw = (c, w, h) => TrophyPainter.Mission(c, w, e, k), Cost = 2 });
        }

        // Backdrops, chests, banners, logo.
        for (int i = 0; i < BackdropCount; i++)
        {
            int design = i;
            jobs.Add(new ArtJob { Name = $"Backdrop{i}", Width = BackdropPainter.Width, Height = BackdropPainter.Height, PixelsPerUnit = 100f / 3f, Draw = (c, w, h) => BackdropPainter.Draw(c, w, h, design), Cost = 6 });
        }
        for (int i = 0; i < ChestCount; i++)
        {
            var look = ChestPainter.Looks[i];
            jobs.Add(new ArtJob { Name = $"ChestBody{i}", Width = ChestPainter.Width, Height = ChestPainter.BodyHeight, PivotY = 1f, Draw = (c, w, h) => ChestPainter.Body(c, w, h, look), Cost = 4 });
            jobs.Add(new ArtJob { Name = $"ChestLid{i}", Width = ChestPainter.Width, Height = ChestPainter.LidHeight, PivotY = 0f, Draw = (c, w, h) => ChestPainter.Lid(c, w, h, look), Cost = 4 });
            jobs.Add(new ArtJob { Name = $"ChestGlow{i}", Width = ChestPainter.GlowSize, Height = ChestPainter.GlowSize, Draw = (c, w, h) => ChestPainter.Glow(c, w, h, look), Cost = 4 });
            jobs.Add(new ArtJob { Name = $"ChestIcon{i}", Width = ChestPainter.IconSize, Height = ChestPainter.IconSize, Draw = (c, w, h) => ChestPainter.Icon(c, w, h, look), Cost = 4 });
        }
        jobs.Add(BannerJob("BannerTimeOver", "TIME OVER", Palette.Accent.Shade(-0.1f)));
        jobs.Add(BannerJob("BannerBoardCleared", "BOARD CLEARED", Palette.Primary));
        jobs.Add(BannerJob("BannerGameOver", "GAME OVER", Palette.Danger));
        jobs.Add(new ArtJob { Name = "Logo", Width = BannerPainter.LogoWidth, Height = BannerPainter.LogoHeight, Draw = BannerPainter.Logo, Cost = 6 });
        return jobs;
    }

    private static ArtJob BannerJob(string name, string text, Engine.Core.Color color) =>
        new() { Name = name, Width = BannerPainter.Width, Height = BannerPainter.Height, Draw = (c, w, h) => BannerPainter.Banner(c, w, h, text, color), Cost = 6 };

    private static ArtJob PieceJob(string name, int size, Action<SkiaSharp.SKCanvas, int, int> draw) =>
        new() { Name = name, Width = size, Height = size, PixelsPerUnit = PiecePixelsPerUnit, Draw = draw, Cost = 3 };
}

/// <summary>
/// One chest's parts. Closed, the body's pivot (its top edge) and the lid's pivot (its bottom edge)
/// are the same point; the glow is centred there too.
/// </summary>
public sealed record ChestArt(string Name, Sprite Body, Sprite Lid, Sprite Glow, Sprite Icon);
