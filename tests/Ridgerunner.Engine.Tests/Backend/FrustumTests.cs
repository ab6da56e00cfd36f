using System.Numerics;
using Ridgerunner.Engine.Backend;

namespace Ridgerunner.Engine.Tests.Backend;

public class FrustumTests
{
    // A camera at the origin looking along +z, 60° vertical, 16:9, clip 0.5..100.
    private static readonly Frustum View = new(ViewMath.ViewProjection(Matrix4x4.Identity, 60f, 16f / 9f, 0.5f, 100f));

    [Theory]
    [InlineData(0, 0, 10, true)]       // straight ahead
    [InlineData(0, 0, -10, false)]     // behind
    [InlineData(0, 0, 150, false)]     // beyond the far plane
    [InlineData(0, 0, 99.5f, true)]    // straddling the far plane
    [InlineData(-40, 0, 10, false)]    // far off to the left
    [InlineData(40, 0, 10, false)]     // far off to the right
    [InlineData(0, 30, 10, false)]     // above
    [InlineData(9, 0, 10, true)]       // near the right edge, still in
    [InlineData(0, 0, 0, true)]        // around the camera itself
    public void BoxesAreKeptOnlyWhenTheyMayBeSeen(float x, float y, float z, bool visible)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(visible, View.Intersects(c - Vector3.One, c + Vector3.One));
    }

    [Fact]
    public void MovedBoundsEncloseEveryMovedCorner()
    {
        var m = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(5, -2, 3);
        var min = new Vector3(-1, 0, -2); var max = new Vector3(3, 1, 2);
        var (wmin, wmax) = Frustum.TransformBounds(min, max, m);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, m);
            Assert.True(p.X >= wmin.X - 1E-4f && p.Y >= wmin.Y - 1E-4f && p.Z >= wmin.Z - 1E-4f);
            Assert.True(p.X <= wmax.X + 1E-4f && p.Y <= wmax.Y + 1E-4f && p.Z <= wmax.Z + 1E-4f);
        }
    }
}
