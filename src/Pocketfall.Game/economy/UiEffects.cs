using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.UI;

namespace Pocketfall.Game.Economy;

/// <summary>
/// A burst of sparkles on a canvas: when the object is enabled, <see cref="count"/> small images
/// fly out from its centre, slow down, shrink and fade. With <see cref="loop"/> each one starts
/// again where it died, so the effect twinkles for as long as the object is active. The images
/// are made once and reused; a frame allocates nothing.
/// </summary>
public sealed class UiBurst : Component
{
    public Sprite? sprite;
    public int count = 14;
    public float speedMin = 180f, speedMax = 520f;
    public float lifetimeMin = 0.45f, lifetimeMax = 0.9f;
    public float sizeMin = 18f, sizeMax = 42f;
    public float damping = 3f;
    public Color colorA = Color.White, colorB = Color.White;
    /// <summary>Spawn inside a circle of this radius (canvas units) instead of at the centre.</summary>
    public float radius;
    public bool loop;
    public bool realTime;
    public int seed = 17;

    private struct Spark
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Spin;
        public Color Color;
    }

    private readonly List<Image> _images = new();
    private Spark[] _sparks = Array.Empty<Spark>();
    private Random? _random;

    public int AliveCount { get; private set; }

    protected override void OnEnabled()
    {
        _random ??= new Random(seed);
        EnsureImages();
        for (int i = 0; i < _sparks.Length; i++) Spawn(i, loop ? (float)_random.NextDouble() : 0f);
        AliveCount = _sparks.Length;
        Apply();
    }

    protected override void OnUpdate()
    {
        float dt = realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0f || _sparks.Length == 0) return;
        float drag = MathF.Exp(-damping * dt);
        int alive = 0;
        for (int i = 0; i < _sparks.Length; i++)
        {
            ref var s = ref _sparks[i];
            if (s.Age >= s.Life && !loop) continue;
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                if (loop) Spawn(i, 0f);
                else continue;
            }
            s.Position += s.Velocity * dt;
            s.Velocity *= drag;
            alive++;
        }
        AliveCount = alive;
        Apply();
    }

    private void EnsureImages()
    {
        int n = Math.Max(0, count);
        if (_sparks.Length != n) _sparks = new Spark[n];
        for (int i = _images.Count; i < n; i++)
        {
            var obj = Scene.CreateUIObject("Spark", GameObject);
            var image = obj.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            obj.RectTransform.SizeDelta = new Vector2(32, 32);
            _images.Add(image);
        }
    }

    private void Spawn(int i, float age01)
    {
        var r = _random!;
        float angle = (float)(r.NextDouble() * Math.PI * 2);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float speed = speedMin + (float)r.NextDouble() * (speedMax - speedMin);
        float life = lifetimeMin + (float)r.NextDouble() * (lifetimeMax - lifetimeMin);
        _sparks[i] = new Spark
        {
            Position = radius > 0 ? dir * (radius * (float)r.NextDouble()) : Vector2.Zero,
            Velocity = dir * speed,
            Life = life,
            Age = age01 * life,
            Size = sizeMin + (float)r.NextDouble() * (sizeMax - sizeMin),
            Spin = (float)(r.NextDouble() * 360),
            Color = Color.Lerp(colorA, colorB, (float)r.NextDouble()),
        };
    }

    private void Apply()
    {
        for (int i = 0; i < _images.Count; i++)
        {
            var image = _images[i];
            if (image.IsDestroyed) continue;
            if (i >= _sparks.Length) { image.Enabled = false; continue; }
            ref var s = ref _sparks[i];
            float t = s.Life <= 0 ? 1f : Math.Clamp(s.Age / s.Life, 0f, 1f);
            bool visible = t < 1f;
            image.Enabled = visible;
            if (!visible) continue;
            var rt = image.RectTransform!;
            rt.AnchoredPosition = s.Position;
            float size = s.Size * (1f - 0.6f * t);
            rt.SizeDelta = new Vector2(size, size);
            rt.LocalRotation = s.Spin + 200f * t;
            image.Color = s.Color with { A = s.Color.A * (1f - t * t) };
        }
    }
}

/// <summary>Turns a UI element at a steady speed (degrees per second), for rays behind a prize.</summary>
public sealed class UiSpin : Component
{
    public float degreesPerSecond = 25f;
    public bool realTime;

    protected override void OnUpdate()
    {
        float dt = realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Transform.LocalRotation = (Transform.LocalRotation + degreesPerSecond * dt) % 360f;
    }
}
