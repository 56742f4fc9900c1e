namespace Engine.Physics;

/// <summary>
/// Friction and bounciness of a collider's surface.
/// </summary>
/// <remarks>
/// Copied by value when an object is instantiated, so every collider of a copy owns its own instance. Changing a value,
/// or assigning another material to <see cref="Collider.Material"/>, takes effect on the contacts that already exist
/// from the next physics step on. The solver has one friction coefficient per contact: it uses
/// <see cref="DynamicFriction"/>; <see cref="StaticFriction"/> is kept for authoring.
/// </remarks>
[Serializable]
public sealed class PhysicMaterial
{
    private string _name = "Default";
    private float _dynamicFriction = 0.6f;
    private float _staticFriction = 0.6f;
    private float _bounciness;
    private PhysicMaterialCombine _frictionCombine;
    private PhysicMaterialCombine _bounceCombine;

    [NonSerialized] internal int Version;

    /// <summary>The surface of a collider that has no material of its own; never changed.</summary>
    internal static readonly PhysicMaterial DefaultShared = new();

    /// <summary>A material named "Default": friction 0.6, no bounce, both combined by
    /// <see cref="PhysicMaterialCombine.Average"/>.</summary>
    public PhysicMaterial() { }

    /// <summary>A material with the default values under another name; a null name becomes "".</summary>
    public PhysicMaterial(string name) => _name = name ?? "";

    /// <summary>A label for logs and <see cref="ToString"/>; null becomes "". It plays no part in contacts.</summary>
    public string Name { get => _name; set { _name = value ?? ""; } }

    /// <summary>Friction while sliding, 0 (ice) and up; the solver's friction coefficient.</summary>
    public float DynamicFriction { get => _dynamicFriction; set { _dynamicFriction = Math.Max(0f, value); Version++; } }

    /// <summary>Friction at rest, 0 and up.</summary>
    public float StaticFriction { get => _staticFriction; set { _staticFriction = Math.Max(0f, value); Version++; } }

    /// <summary>0 (no bounce) to 1 (keeps its speed). Approaches slower than about 1 m/s do not bounce.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); Version++; } }

    /// <summary>How this surface's <see cref="DynamicFriction"/> is combined with the other surface's; when the two
    /// differ, the mode later in <see cref="PhysicMaterialCombine"/> is used.</summary>
    public PhysicMaterialCombine FrictionCombine { get => _frictionCombine; set { _frictionCombine = value; Version++; } }

    /// <summary>How this surface's <see cref="Bounciness"/> is combined with the other surface's; when the two differ,
    /// the mode later in <see cref="PhysicMaterialCombine"/> is used.</summary>
    public PhysicMaterialCombine BounceCombine { get => _bounceCombine; set { _bounceCombine = value; Version++; } }

    /// <summary>A copy with the same values.</summary>
    public PhysicMaterial Clone() => new(_name)
    {
        _dynamicFriction = _dynamicFriction, _staticFriction = _staticFriction, _bounciness = _bounciness,
        _frictionCombine = _frictionCombine, _bounceCombine = _bounceCombine,
    };

    /// <summary>The friction of two touching surfaces.</summary>
    public static float CombineFriction(PhysicMaterial a, PhysicMaterial b)
        => Combine(a._dynamicFriction, b._dynamicFriction, (PhysicMaterialCombine)Math.Max((int)a._frictionCombine, (int)b._frictionCombine));

    /// <summary>The bounciness of two touching surfaces.</summary>
    public static float CombineBounciness(PhysicMaterial a, PhysicMaterial b)
        => Combine(a._bounciness, b._bounciness, (PhysicMaterialCombine)Math.Max((int)a._bounceCombine, (int)b._bounceCombine));

    private static float Combine(float x, float y, PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => Math.Min(x, y),
        PhysicMaterialCombine.Multiply => x * y,
        PhysicMaterialCombine.Maximum => Math.Max(x, y),
        _ => (x + y) * 0.5f,
    };

    /// <summary>The name with the friction and bounciness the solver uses, for logs.</summary>
    public override string ToString() => $"{_name} (friction {_dynamicFriction}, bounciness {_bounciness})";
}
