using System.Numerics;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// The matrices that take the engine's left-handed world to OpenGL clip space, as plain math so they can be
/// checked without a window.
///
/// The engine world is left-handed (x right, y up, z forward) and meshes wind clockwise seen from their front.
/// OpenGL's eye space is right-handed and looks down −z. We mirror exactly once, in the view matrix:
/// view = worldToCamera · scale(1, 1, −1). A point the engine camera sees at +z lands at eye −z (in front),
/// +x stays +x (right on screen) and +y stays +y (up). Model matrices, normals, light directions, fog distances
/// and everything the game computes stay in engine coordinates; shaders light in engine world space.
///
/// The mirror has determinant −1, so it reverses winding: a triangle that is clockwise seen from its front in
/// the engine is still clockwise on screen, which OpenGL calls back-facing. The backend therefore culls GL
/// "front" faces (the counter-clockwise ones, i.e. our back faces) for single-sided materials, and shaders
/// read gl_FrontFacing the other way round.
///
/// All matrices here use System.Numerics' row-vector convention (clip = p · M). Their memory layout is the
/// column-major float[16] that rlgl's matrix calls take, while Raylib's Matrix struct arguments want the
/// transpose (see <see cref="ToRaylib"/>).
/// </summary>
public static class ViewMath
{
    /// <summary>The mirror from the engine's left-handed space to a right-handed one.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World (engine) to right-handed GL eye space, from the camera's world-to-local matrix.</summary>
    public static Matrix4x4 View(in Matrix4x4 cameraWorldToLocal) => cameraWorldToLocal * Mirror;

    /// <summary>
    /// GL perspective projection (depth −1..1) with a vertical field of view in degrees, as a row-vector matrix.
    /// Bad values (zero aspect, near ≥ far, fov outside (0, 180)) are clamped to something drawable.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = float.IsFinite(fovDegrees) ? Math.Clamp(fovDegrees, 1f, 179f) : 60f;
        if (!float.IsFinite(aspect) || aspect <= 0f) aspect = 16f / 9f;
        if (!float.IsFinite(near) || near <= 0f) near = 0.01f;
        if (!float.IsFinite(far) || far <= near) far = near * 1000f;
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Engine world to clip space for a camera drawing into a viewport of the given aspect.</summary>
    public static Matrix4x4 ViewProjection(in Matrix4x4 cameraWorldToLocal, float fovDegrees, float aspect, float near, float far) =>
        View(cameraWorldToLocal) * Perspective(fovDegrees, aspect, near, far);

    public static Matrix4x4 ViewProjection(Camera camera, float aspect) =>
        ViewProjection(camera.Transform.WorldToLocalMatrix, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>
    /// How a camera drawing into a viewport of the given aspect and height in pixels projects point sprites
    /// (<see cref="PointSpriteView"/>), from the projection it draws with (whose near plane mends a bad one).
    /// </summary>
    public static PointSpriteView PointSprites(Camera camera, float aspect, float viewportHeightPixels, float minSize, float maxSize)
    {
        var p = Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var t = camera.Transform;
        // A GL projection's near plane is M43 / (M33 − 1).
        return new PointSpriteView(t.Position, t.Right, t.Up, t.Forward, p.M11, p.M22, p.M43 / (p.M33 - 1f), viewportHeightPixels, minSize, maxSize);
    }

    /// <summary>A row-vector matrix as Raylib's Matrix struct expects it (model transforms, instance transforms).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Clip-space position of an engine world point.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1f), viewProjection);

    /// <summary>
    /// Screen y (pixels, origin top-left) of the horizon line for a camera, clamped to the viewport;
    /// the sky gradient runs from the viewport top down to it.
    /// </summary>
    public static float HorizonY(Quaternion cameraRotation, float fovDegrees, float viewportY, float viewportHeight)
    {
        var forward = Vector3.Transform(Mathx.Forward, cameraRotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1E-8f) return forward.Y > 0f ? viewportY + viewportHeight : viewportY;
        var local = Vector3.Transform(Vector3.Normalize(flat), Quaternion.Inverse(cameraRotation));
        if (local.Z <= 1E-5f) return forward.Y > 0f ? viewportY + viewportHeight : viewportY;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        float ndcY = local.Y * f / local.Z;
        float y = viewportY + (0.5f - 0.5f * ndcY) * viewportHeight;
        return Math.Clamp(y, viewportY, viewportY + viewportHeight);
    }
}
