using System.Collections;
using Pocketfall.Engine.Rendering;
using static Pocketfall.Game.Art.BoardMetrics;

namespace Pocketfall.Game.Art;

/// <summary>
/// The board looks by background id. Look 0 is the atlas board drawn at start-up; every other
/// look is drawn into a texture of its own the first time it is asked for (a match draws only the
/// board in use), then kept. Safe to read from any thread.
/// </summary>
internal sealed class BoardLookSprites : IReadOnlyList<Sprite>
{
    /// <summary>Pixel size of the shop's board pictures.</summary>
    public const int ThumbSize = 256;

    private readonly Lazy<Sprite>[] _looks;

    public BoardLookSprites(Sprite first, int count)
    {
        _looks = new Lazy<Sprite>[count];
        _looks[0] = new Lazy<Sprite>(first);
        for (int i = 1; i < count; i++)
        {
            var look = BoardLooks.All[i];
            string name = $"Board{i}";
            _looks[i] = new Lazy<Sprite>(() => AtlasBuilder.RenderAlone(Job(name, BoardPainter.PixelSize, look)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    public static ArtJob Job(string name, int size, BoardLook look) => new()
    {
        Name = name, Width = size, Height = size, PixelsPerUnit = size / BoardSize,
        Draw = (c, w, h) => BoardPainter.Draw(c, w, h, look), Cost = size >= 512 ? 100 : 8,
    };

    public Sprite this[int index] => _looks[index].Value;
    public int Count => _looks.Length;

    public IEnumerator<Sprite> GetEnumerator()
    {
        for (int i = 0; i < _looks.Length; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
