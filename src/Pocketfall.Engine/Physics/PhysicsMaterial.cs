namespace Pocketfall.Engine.Physics;

/// <summary>
/// The surface of a collider: how much speed a bounce keeps (0 dead, 1 elastic) and how much the
/// surfaces grip while they slide. Shared by reference; a change reaches every collider that uses
/// the material at the next physics step (contacts already touching keep their values until they
/// part).
/// </summary>
public sealed class PhysicsMaterial
{
    public const float DefaultBounciness = 0f;
    public const float DefaultFriction = 0.4f;

    private float _bounciness = DefaultBounciness;
    private float _friction = DefaultFriction;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float bounciness, float friction)
    {
        Name = name;
        Bounciness = bounciness;
        Friction = friction;
    }

    public string Name { get; set; } = "";

    /// <summary>Restitution, 0 or more (above 1 a bounce gains speed).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness must be a finite number of 0 or more");
            _bounciness = value;
            Version++;
        }
    }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be a finite number of 0 or more");
            _friction = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change so colliders can tell their copy is stale.</summary>
    internal int Version { get; private set; }

    public override string ToString() => $"{Name} (bounciness {Bounciness}, friction {Friction})";
}

/// <summary>How the values of the two colliders of a contact are combined into one.</summary>
public enum MaterialCombine
{
    Maximum,
    Minimum,
    Average,
    Multiply,
    /// <summary>The square root of the product: a slippery surface stays slippery against a rough one.</summary>
    GeometricMean,
}

internal static class MaterialMath
{
    public static float Combine(MaterialCombine mode, float a, float b) => mode switch
    {
        MaterialCombine.Maximum => MathF.Max(a, b),
        MaterialCombine.Minimum => MathF.Min(a, b),
        MaterialCombine.Average => (a + b) * 0.5f,
        MaterialCombine.Multiply => a * b,
        _ => MathF.Sqrt(a * b),
    };
}
