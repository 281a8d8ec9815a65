using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>How a material turns its inputs into the picture a renderer draws.</summary>
public enum MaterialShader
{
    /// <summary>"_MainTex" with its scale and offset, tinted by "_Color".</summary>
    Unlit,
    /// <summary>"_MainTex" masked by "_MaskTex" and scrolled along x by "_ScrollSpeed" (see <see cref="MaskedScrollMaterial"/>).</summary>
    MaskedScroll,
}

/// <summary>
/// Drawing settings with named inputs: textures (each with a scale and offset, also readable as
/// the vector "NAME_ST" = (scale.x, scale.y, offset.x, offset.y)), vectors, floats and colours.
/// Renderers share a material unless given a copy (<see cref="Material(Material)"/>); a copy
/// belongs to whoever made it, who calls <see cref="Destroy"/> when done.
/// Lookups walk small arrays by name, so setting an input every frame allocates nothing once the
/// name exists.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string ColorName = "_Color";

    private TextureSlot[] _textures = new TextureSlot[2];
    private int _textureCount;
    private (string Name, Vector4 Value)[] _vectors = new (string, Vector4)[2];
    private int _vectorCount;
    private (string Name, float Value)[] _floats = new (string, float)[2];
    private int _floatCount;

    private struct TextureSlot
    {
        public string Name;
        public Texture? Texture;
        public Vector2 Scale;
        public Vector2 Offset;
    }

    public Material(string name = "Material", MaterialShader shader = MaterialShader.Unlit)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy of another material's shader and inputs.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (copy)";
        Shader = source.Shader;
        _textures = (TextureSlot[])source._textures.Clone();
        _textureCount = source._textureCount;
        _vectors = ((string, Vector4)[])source._vectors.Clone();
        _vectorCount = source._vectorCount;
        _floats = ((string, float)[])source._floats.Clone();
        _floatCount = source._floatCount;
    }

    public string Name { get; set; }
    public MaterialShader Shader { get; set; }
    /// <summary>Goes up on every change of an input (the compositor redraws when it moves).</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the material; renderers skip a destroyed material and draw as if it were absent.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Composed = null;
        Coverage = null;
        Version++;
    }

    // ---- the usual inputs by their own names --------------------------------------------
    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    /// <summary>Tint ("_Color", straight alpha); white when never set.</summary>
    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    // ---- textures -------------------------------------------------------------------------
    public void SetTexture(string name, Texture? texture)
    {
        ref var slot = ref Slot(name);
        if (slot.Texture == texture) return;
        slot.Texture = texture;
        Version++;
    }

    public Texture? GetTexture(string name)
    {
        int i = FindTexture(name);
        return i < 0 ? null : _textures[i].Texture;
    }

    public bool HasTexture(string name) => FindTexture(name) >= 0;

    public void SetTextureScale(string name, Vector2 scale)
    {
        ref var slot = ref Slot(name);
        if (slot.Scale == scale) return;
        slot.Scale = scale;
        Version++;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        ref var slot = ref Slot(name);
        if (slot.Offset == offset) return;
        slot.Offset = offset;
        Version++;
    }

    public Vector2 GetTextureScale(string name)
    {
        int i = FindTexture(name);
        return i < 0 ? Vector2.One : _textures[i].Scale;
    }

    public Vector2 GetTextureOffset(string name)
    {
        int i = FindTexture(name);
        return i < 0 ? Vector2.Zero : _textures[i].Offset;
    }

    // ---- vectors, colours and floats ------------------------------------------------------
    /// <summary>Sets a vector input; "NAME_ST" sets the scale (x, y) and offset (z, w) of texture NAME.</summary>
    public void SetVector(string name, Vector4 value)
    {
        if (IsTextureTransformName(name))
        {
            ref var slot = ref Slot(name.AsSpan(0, name.Length - 3));
            var scale = new Vector2(value.X, value.Y);
            var offset = new Vector2(value.Z, value.W);
            if (slot.Scale == scale && slot.Offset == offset) return;
            slot.Scale = scale;
            slot.Offset = offset;
            Version++;
            return;
        }
        for (int i = 0; i < _vectorCount; i++)
        {
            if (_vectors[i].Name != name) continue;
            if (_vectors[i].Value == value) return;
            _vectors[i].Value = value;
            Version++;
            return;
        }
        if (_vectorCount == _vectors.Length) Array.Resize(ref _vectors, _vectors.Length * 2);
        _vectors[_vectorCount++] = (name, value);
        Version++;
    }

    /// <summary>A vector input, or zero when never set ("NAME_ST" reads a texture's scale and offset).</summary>
    public Vector4 GetVector(string name)
    {
        if (IsTextureTransformName(name))
        {
            int t = FindTexture(name.AsSpan(0, name.Length - 3));
            return t < 0 ? new Vector4(1, 1, 0, 0)
                : new Vector4(_textures[t].Scale.X, _textures[t].Scale.Y, _textures[t].Offset.X, _textures[t].Offset.Y);
        }
        for (int i = 0; i < _vectorCount; i++)
            if (_vectors[i].Name == name) return _vectors[i].Value;
        return Vector4.Zero;
    }

    public bool HasVector(string name)
    {
        if (IsTextureTransformName(name)) return FindTexture(name.AsSpan(0, name.Length - 3)) >= 0;
        for (int i = 0; i < _vectorCount; i++)
            if (_vectors[i].Name == name) return true;
        return false;
    }

    public void SetColor(string name, Color color) => SetVector(name, color.ToVector4());

    public Color GetColor(string name)
    {
        if (!HasVector(name)) return Color.White;
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _floatCount; i++)
        {
            if (_floats[i].Name != name) continue;
            if (_floats[i].Value.Equals(value)) return;
            _floats[i].Value = value;
            Version++;
            return;
        }
        if (_floatCount == _floats.Length) Array.Resize(ref _floats, _floats.Length * 2);
        _floats[_floatCount++] = (name, value);
        Version++;
    }

    public float GetFloat(string name)
    {
        for (int i = 0; i < _floatCount; i++)
            if (_floats[i].Name == name) return _floats[i].Value;
        return 0f;
    }

    /// <summary>Whether any input of that name exists (texture, its "_ST", vector, colour or float).</summary>
    public bool HasProperty(string name)
    {
        if (FindTexture(name) >= 0 || HasVector(name)) return true;
        for (int i = 0; i < _floatCount; i++)
            if (_floats[i].Name == name) return true;
        return false;
    }

    public override string ToString() => $"{Name} ({Shader})";

    // ---- what the renderers draw ------------------------------------------------------------
    /// <summary>The picture made by a compositing shader (reused between frames), if any.</summary>
    internal Texture? Composed;
    /// <summary>The inputs <see cref="Composed"/> was made from (material, pattern and mask versions, scroll).</summary>
    internal (int, int, int, int, int, double, double) ComposedKey;
    /// <summary>The mask's coverage per composed pixel, and what it was worked out from.</summary>
    internal byte[]? Coverage;
    internal (int, int, Vector2, Vector2, int, int) CoverageKey;

    private static bool IsTextureTransformName(string name) =>
        name.Length > 3 && name.EndsWith("_ST", StringComparison.Ordinal);

    private int FindTexture(string name) => FindTexture(name.AsSpan());

    private int FindTexture(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _textureCount; i++)
            if (name.SequenceEqual(_textures[i].Name)) return i;
        return -1;
    }

    private ref TextureSlot Slot(string name) => ref Slot(name.AsSpan(), name);

    private ref TextureSlot Slot(ReadOnlySpan<char> name, string? asString = null)
    {
        int i = FindTexture(name);
        if (i >= 0) return ref _textures[i];
        if (_textureCount == _textures.Length) Array.Resize(ref _textures, _textures.Length * 2);
        _textures[_textureCount] = new TextureSlot { Name = asString ?? name.ToString(), Scale = Vector2.One };
        Version++;
        return ref _textures[_textureCount++];
    }
}
