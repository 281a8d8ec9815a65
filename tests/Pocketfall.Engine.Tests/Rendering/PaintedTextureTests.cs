using Pocketfall.Engine.Rendering;

namespace Pocketfall.Engine.Tests.Rendering;

/// <summary>Textures whose pixels are painted on demand, let go and painted again.</summary>
public sealed class PaintedTextureTests
{
    [Fact]
    public void A_painted_texture_paints_once_on_demand_and_again_after_letting_go()
    {
        int paints = 0;
        var texture = new Texture("sheet", 2, 2, () =>
        {
            Interlocked.Increment(ref paints);
            Thread.Sleep(20); // long enough for the other threads to ask meanwhile
            return Enumerable.Repeat((byte)7, 16).ToArray();
        })
        { UploadOnce = true };
        Assert.True(texture.Repaintable);
        Assert.False(texture.IsPainted);
        Assert.Equal(0, paints);

        // Asked from several threads at once (a worker painting ahead, the renderer): painted once.
        var seen = new byte[8][];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = texture.Pixels);
        Assert.Equal(1, paints);
        Assert.All(seen, p => Assert.Same(seen[0], p));

        texture.ReleasePixels();
        Assert.False(texture.IsPainted);
        Assert.False(texture.PixelsReleased);
        Assert.Equal(Enumerable.Repeat((byte)7, 16), texture.Pixels);
        Assert.Equal(2, paints);
    }

    [Fact]
    public void Letting_go_of_an_ordinary_texture_is_for_good_and_a_wrong_sized_painting_is_refused()
    {
        var plain = new Texture("page", 2, 2);
        plain.ReleasePixels();
        Assert.True(plain.PixelsReleased);
        Assert.Empty(plain.Pixels);
        Assert.Empty(plain.Paint());

        var wrong = new Texture("broken", 2, 2, () => new byte[15]);
        var e = Assert.Throws<InvalidOperationException>(() => wrong.Pixels);
        Assert.Contains("broken", e.Message);
        Assert.False(wrong.IsPainted);
    }
}
