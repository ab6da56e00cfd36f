namespace Ridgerunner.Race;

/// <summary>What a computer driver knows of one other car, as of the last frame in which that car mattered to it.</summary>
public sealed class Opponent
{
    /// <summary>The other car's root.</summary>
    public readonly Transform vehicle;
    /// <summary>Own velocity minus the other car's.</summary>
    public Vector3 rel_vel;
    /// <summary>The other car's offset along the own right axis (negative: on the left).</summary>
    public float side;
    /// <summary>The other car's offset along the own forward axis (negative: behind).</summary>
    public float fwd;

    public Opponent(Transform vehicle) => this.vehicle = vehicle;
}
