/*
 * Writes a sound and an atlas picture to disk with the preview helpers and reads them back with
 * independent means: a BinaryReader for the WAV and SkiaSharp for the PNG. Each test works in a
 * temporary folder of its own, which Dispose removes afterwards.
 */
using Pocketfall.Game.Art;
using SkiaSharp;

namespace Pocketfall.Game.Tests.Art;

public sealed class PreviewTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder, so the writers have to. xUnit makes a new
    /// object per test, so the name differs each time.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pocketfall-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing if a test fails before it writes anything, and Delete would then
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void WavFileCarriesTheClipsSamples()
    {
        var clip = GameSounds.Build().UiClick;
        var path = Path.Combine(_dir, "click.wav");
        SoundPreview.WriteWav(clip, path);

        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        // The RIFF size leaves out the first 8 bytes of the file: 44 header bytes - 8 = 36, plus
        // two bytes per sample. 100 samples give 236.
        Assert.Equal(36 + clip.Samples.Length * 2, r.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
        Assert.Equal(16, r.ReadInt32());
        // Format 1 is plain PCM, and the next field is one channel. Reads are sequential, so the
        // order of these checks is the header's layout.
        Assert.Equal((short)1, r.ReadInt16());
        Assert.Equal((short)1, r.ReadInt16());
        Assert.Equal(44100, r.ReadInt32());
        // Bytes per second: 44100 samples * 1 channel * 2 bytes.
        Assert.Equal(88200, r.ReadInt32());
        Assert.Equal((short)2, r.ReadInt16());
        Assert.Equal((short)16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        Assert.Equal(clip.Samples.Length * 2, r.ReadInt32());
        var samples = Enumerable.Range(0, clip.Samples.Length).Select(_ => r.ReadInt16()).ToArray();
        Assert.Equal(clip.Samples, samples);
    }

    [Fact]
    public void AtlasPngShowsEveryTexture()
    {
        var art = GameArt.Build();
        var path = Path.Combine(_dir, "atlas.png");
        ArtPreview.WriteAtlasPng(art, path);

        using var png = SKBitmap.Decode(path);
        Assert.NotNull(png);
        Assert.Equal(art.Textures.Max(t => t.Width), png.Width);
        // At least the sum, since the gaps between stacked textures add rows.
        Assert.True(png.Height >= art.Textures.Sum(t => t.Height));
        // The board's centre spot (red) shows through where the first page holds the board.
        var board = art.Board;
        int pageTop = 0;
        // Textures are stacked with 16 rows between them. If the board were on the second texture
        // and the first were 2048 tall, its page would start at row 2064.
        foreach (var t in art.Textures) { if (t == board.Texture) break; pageTop += t.Height + 16; }
        var c = png.GetPixel(board.X + board.Width / 2, pageTop + board.Y + board.Height / 2);
        Assert.True(c.Red > 150 && c.Green < 100, $"centre pixel {c}");
    }
}
