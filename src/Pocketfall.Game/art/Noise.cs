/*
 * Blends hashed values at integer grid corners into repeatable noise; Fbm sums three scales of
 * Value, whose weights 0.57, 0.29 and 0.14 add up to 1.
 */
namespace Pocketfall.Game.Art;

/// <summary>Smooth lattice noise (0..1) for wood grain and textured fills, cheap enough to run per pixel.</summary>
internal static class Noise
{
    /// <summary>
    /// Relies on wrapping overflow to mix the bits. Keeping 24 of them and dividing by 16777215
    /// gives 0 to 1, both ends included.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    public static float Value(float x, float y, int seed)
    {
        // Floor, unlike a cast, keeps the fraction positive below zero: -0.25 gives cell -1,
        // fraction 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Easing flattens the slope at cell borders, hiding grid creases.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed);
        float c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Three octaves of <see cref="Value"/>, still 0..1.</summary>
    public static float Fbm(float x, float y, int seed) =>
        (Value(x, y, seed) * 0.57f + Value(x * 2.03f, y * 2.03f, seed + 1) * 0.29f + Value(x * 4.1f, y * 4.1f, seed + 2) * 0.14f);
}
