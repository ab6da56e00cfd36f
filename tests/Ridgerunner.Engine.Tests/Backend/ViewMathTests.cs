/*
 * Checks the matrices of ViewMath against camera poses and the engine's own screen projection.
 * Most pose checks share one path: MakeCamera builds the camera, and Ndc takes a point in camera
 * space to the world, through the view-projection matrix to clip space and then divides by W. The
 * last two tests need no camera and call Perspective and HorizonY directly.
 */
using System.Numerics;
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Backend;

public class ViewMathTests : EngineTest
{
    // Camera poses: position and Euler angles (degrees).
    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(10, 2, -5), new Vector3(0, 90, 0) },
        { new Vector3(-3, 8, 4), new Vector3(35, -120, 0) },
        { new Vector3(0, 1, 0), new Vector3(-20, 200, 0) },
        { new Vector3(5, 5, 5), new Vector3(10, 45, 15) },
    };

    /// <summary>
    /// The lens is fixed so that only the pose varies between cases. The clip range of 0.3 to 500
    /// encloses the depths in front of the camera that the tests use.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.3f;
        cam.FarClip = 500f;
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Because localPoint is relative to the camera, the same point must land at the same place on
    /// screen for any pose. W is handed out separately because its sign tells front from behind,
    /// and the division hides it.
    /// </summary>
    private static Vector3 Ndc(Camera cam, Vector3 localPoint, out float w)
    {
        var vp = ViewMath.ViewProjection(cam, Screen.Aspect);
        var clip = ViewMath.ToClip(cam.Transform.TransformPoint(localPoint), vp);
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory, MemberData(nameof(Poses))]
    public void PointsAheadRightAndUpOfTheCameraLandWhereTheCameraSeesThem(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(position, euler);

        var ahead = Ndc(cam, new Vector3(0, 0, 10), out float w);
        Assert.True(w > 0, "a point in front of the camera is in front in clip space");
        Assert.InRange(ahead.Z, -1f, 1f);
        Assert.InRange(ahead.X, -1E-4f, 1E-4f);
        Assert.InRange(ahead.Y, -1E-4f, 1E-4f);

        // The margin of 0.05 rules out a mirrored axis as well as a point stuck at the centre.
        Assert.True(Ndc(cam, new Vector3(2, 0, 10), out _).X > 0.05f, "engine +x is right on screen");
        Assert.True(Ndc(cam, new Vector3(0, 2, 10), out _).Y > 0.05f, "engine +y is up on screen");

        // Only W is checked here, since dividing by a negative W mirrors X and Y.
        Ndc(cam, new Vector3(0, 0, -10), out float behind);
        Assert.True(behind < 0, "a point behind the camera is behind in clip space");

        var near = Ndc(cam, new Vector3(0, 0, 1), out _).Z;
        var far = Ndc(cam, new Vector3(0, 0, 100), out _).Z;
        Assert.True(near < far, "depth grows away from the camera");
    }

    [Theory, MemberData(nameof(Poses))]
    public void DrawnPixelsMatchTheEnginesOwnScreenProjection(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(position, euler);
        var vp = ViewMath.ViewProjection(cam, Screen.Aspect);
        foreach (var local in new[] { new Vector3(1, -2, 7), new Vector3(-3, 1, 12), new Vector3(0.5f, 0.5f, 2) })
        {
            var world = cam.Transform.TransformPoint(local);
            var clip = ViewMath.ToClip(world, vp);
            // Maps -1..1 to pixels. Y is flipped because pixel rows count downwards: 1 gives row 0
            // and -1 gives Screen.Height.
            float px = (clip.X / clip.W * 0.5f + 0.5f) * Screen.Width;
            float py = (0.5f - clip.Y / clip.W * 0.5f) * Screen.Height;
            var expected = cam.WorldToScreenPoint(world);
            Assert.Equal(expected.X, px, 0.05f);
            Assert.Equal(expected.Y, py, 0.05f);
        }
    }

    [Theory, MemberData(nameof(Poses))]
    public void AFrontFaceTurnsClockwiseOnScreenSoTheBackendCullsGlFrontFaces(Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(position, euler);
        // A triangle facing the camera, wound the engine's way: (b - a) × (c - a) points at the viewer.
        var a = new Vector3(0, 0, 5); var b = new Vector3(0, 1, 5); var c = new Vector3(1, 0, 5);
        // Here b - a is (0, 1, 0) and c - a is (1, 0, 0), so the cross product is (0, 0, -1),
        // pointing back at the camera.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), new Vector3(0, 0, -1)) > 0);

        var pa = Ndc(cam, a, out _); var pb = Ndc(cam, b, out _); var pc = Ndc(cam, c, out _);
        // Twice the signed area, with y up: positive means counter-clockwise. With a at the
        // centre, b above it and c to its right, only the subtracted product remains, so the
        // result is negative.
        float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        Assert.True(signedArea < 0, "clockwise on screen, which OpenGL counts as a back face");
    }

    [Theory]
    [InlineData(0f, 1f, 0.1f, 100f)]
    [InlineData(60f, 0f, 0.3f, 1000f)]
    [InlineData(60f, 1.5f, -1f, 10f)]
    [InlineData(60f, 1.5f, 5f, 1f)]
    [InlineData(float.NaN, float.PositiveInfinity, float.NaN, float.NaN)]
    public void BadCameraSettingsStillGiveAUsableProjection(float fov, float aspect, float near, float far)
    {
        var p = ViewMath.Perspective(fov, aspect, near, far);
        // The projection works on view space that looks along -z, so this point is 5 units in
        // front and must get a positive W.
        var clip = Vector4.Transform(new Vector4(0, 0, -5, 1), p);
        Assert.True(float.IsFinite(clip.X) && float.IsFinite(clip.Y) && float.IsFinite(clip.Z) && float.IsFinite(clip.W));
        Assert.True(clip.W > 0);
    }

    [Theory]
    [InlineData(0f, 360f, 360f)]      // level: the horizon halves the view
    [InlineData(20f, 0f, 360f)]       // looking down: horizon above the middle
    [InlineData(-20f, 360f, 720f)]    // looking up: below it
    [InlineData(90f, 0f, 0f)]         // straight down: no sky at all
    [InlineData(-90f, 720f, 720f)]    // straight up: all sky
    public void HorizonLineFollowsThePitch(float pitch, float min, float max)
    {
        // The 30 degree yaw must not matter, as the expected rows depend on pitch alone. The view
        // spans rows 0 to 720, and at straight up or down the result has to stop at its edge.
        float y = ViewMath.HorizonY(Mathx.Euler(pitch, 30f, 0f), 60f, 0f, 720f);
        Assert.InRange(y, min - 0.5f, max + 0.5f);
        if (pitch == 0f) Assert.Equal(360f, y, 0.5f);
    }
}
