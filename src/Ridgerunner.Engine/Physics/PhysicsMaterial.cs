namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Surface properties of a collider. Two touching surfaces use the larger friction and the larger bounciness
/// of the pair. A rigid body made of several colliders uses the largest values among them.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material") { Name = name; }

    /// <summary>A label for logs and tools.</summary>
    public string Name { get; set; }
    /// <summary>Coulomb friction coefficient (0 = ice).</summary>
    public float Friction { get; set; } = 0.6f;
    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness { get; set; }

    /// <summary>The material of colliders that have none of their own.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");
}
