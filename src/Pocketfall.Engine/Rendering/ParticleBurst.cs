using System.Numerics;
using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Rendering;

/// <summary>
/// A burst of particles simulated on the CPU in game time: <see cref="Emit"/> throws N particles
/// out of the object's position in random directions within <see cref="SpreadDegrees"/> around
/// <see cref="Direction"/> (plus the object's rotation), each with a speed, lifetime, size,
/// spin and colour picked between the two ends of its range. They slow by <see cref="Damping"/>,
/// fall by <see cref="Gravity"/> (0 by default), shrink to <see cref="EndSizeFactor"/> of their
/// size and fade to <see cref="EndAlpha"/> over their life. Particles live in the space of the
/// world (or, under a canvas, in screen pixels), not relative to the object: a moving emitter
/// leaves its particles behind. Speeds, sizes and gravity are in the emitter's units: they are
/// multiplied by its scale, which under a canvas includes the canvas's scale (canvas units).
/// Storage is a fixed array of <see cref="MaxParticles"/>: emitting and updating allocate nothing.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin, Scale;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;

    public int MaxParticles { get; set; } = 128;
    /// <summary>Particles emitted by <see cref="Play"/> (and on start when <see cref="PlayOnStart"/>).</summary>
    public int Count { get; set; } = 24;
    public bool PlayOnStart { get; set; } = true;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    public float LifetimeMin { get; set; } = 0.4f;
    public float LifetimeMax { get; set; } = 0.9f;
    public float SizeMin { get; set; } = 0.08f;
    public float SizeMax { get; set; } = 0.18f;
    public Color ColorA { get; set; } = Color.White;
    public Color ColorB { get; set; } = Color.White;
    public float EndAlpha { get; set; }
    public float EndSizeFactor { get; set; } = 0.3f;
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Damping { get; set; } = 1.5f;
    /// <summary>Centre of the emission cone in degrees (0 = +x), turned by the object's rotation.</summary>
    public float Direction { get; set; }
    public float SpreadDegrees { get; set; } = 360f;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float Radius { get; set; }
    public float SpinMax { get; set; } = 180f;
    /// <summary>Picture of a particle; a soft round dot when unset.</summary>
    public Sprite? Sprite { get; set; }

    public int AliveCount => _alive;
    public bool IsPlaying => _alive > 0;

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Emits <see cref="Count"/> particles.</summary>
    public void Play() => Emit(Count);

    /// <summary>Removes every living particle.</summary>
    public void Clear() => _alive = 0;

    public void Stop() => Clear();

    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_particles.Length != MaxParticles) Array.Resize(ref _particles, Math.Max(1, MaxParticles));
        var random = Host.Random;
        var origin = Transform.Position;
        // Speeds, sizes and gravity follow the emitter's scale: under a canvas that is the
        // canvas's scale, so a burst set in canvas units looks the same on every screen.
        float scale = MathF.Abs(Transform.LossyScale.X);
        if (!(scale > 0)) scale = 1f;
        float baseAngle = Direction + Transform.Rotation;
        for (int i = 0; i < count && _alive < _particles.Length; i++)
        {
            float angle = (baseAngle + (random.Value - 0.5f) * SpreadDegrees) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float startOffset = Radius > 0 ? random.Value * Radius : 0f;
            ref var p = ref _particles[_alive++];
            p.Position = origin + dir * (startOffset * scale);
            p.Velocity = dir * (random.Range(SpeedMin, SpeedMax) * scale);
            p.Scale = scale;
            p.Age = 0;
            p.Life = Math.Max(0.01f, random.Range(LifetimeMin, LifetimeMax));
            p.Size = random.Range(SizeMin, SizeMax) * scale;
            p.Rotation = random.Value * 360f;
            p.Spin = (random.Value * 2f - 1f) * SpinMax;
            p.Color = Color.Lerp(ColorA, ColorB, random.Value);
        }
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the finished ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || _alive == 0) return;
        float keep = MathF.Max(0f, 1f - Damping * dt);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + Gravity * (dt * p.Scale);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    internal override void Draw(ref DrawContext ctx)
    {
        if (_alive == 0) return;
        var sprite = Sprite ?? DefaultDot;
        var texture = sprite.Texture;
        float u0 = (float)sprite.X / texture.Width, v0 = (float)sprite.Y / texture.Height;
        float u1 = (float)(sprite.X + sprite.Width) / texture.Width, v1 = (float)(sprite.Y + sprite.Height) / texture.Height;
        var tint = LiveMaterial?.Color ?? Color.White;
        var m = ctx.ToScreen;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = p.Size * (1f + (EndSizeFactor - 1f) * t) * 0.5f;
            float alpha = p.Color.A * (1f + (EndAlpha - 1f) * t);
            float rad = p.Rotation * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * size;
            var ay = new Vector2(-ax.Y, ax.X);
            var c = DrawList.Pack(p.Color with { A = alpha } * tint, ctx.Alpha);
            ctx.List.Quad(texture, TextureWrap.Clamp, ctx.Clip,
                Vector2.Transform(p.Position - ax - ay, m), Vector2.Transform(p.Position - ax + ay, m),
                Vector2.Transform(p.Position + ax + ay, m), Vector2.Transform(p.Position + ax - ay, m),
                u0, v0, u1, v1, c);
        }
    }

    private static Sprite? _defaultDot;

    /// <summary>A soft white disc used when no sprite is set.</summary>
    public static Sprite DefaultDot => _defaultDot ??= MakeDot();

    private static Sprite MakeDot()
    {
        const int n = 32;
        var tex = new Texture("ParticleDot", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f - n / 2f) / (n / 2f), dy = (y + 0.5f - n / 2f) / (n / 2f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) * 2.5f, 0f, 1f);
                byte v = (byte)(a * 255f + 0.5f);
                int o = (y * n + x) * 4;
                tex.Pixels[o] = tex.Pixels[o + 1] = tex.Pixels[o + 2] = tex.Pixels[o + 3] = v;
            }
        return Sprite.WholeTexture(tex);
    }
}
