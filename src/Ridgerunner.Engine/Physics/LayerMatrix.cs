namespace Ridgerunner.Engine.Physics;

/// <summary>Which pairs of the 32 layers collide; all of them do until told otherwise.</summary>
internal sealed class LayerMatrix
{
    private readonly uint[] collides = new uint[32];

    public LayerMatrix()
    {
        Array.Fill(collides, ~0u);
    }

    public bool Collides(int a, int b) => (uint)a < 32 && (uint)b < 32 && (collides[a] & (1u << b)) != 0;

    public void SetIgnored(int a, int b, bool ignore)
    {
        if (ignore)
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
        else
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
    }
}
