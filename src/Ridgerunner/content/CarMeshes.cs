using Ridgerunner.Engine.Rendering;

namespace Ridgerunner;

/// <summary>Generated car bodies and wheels.</summary>
public static class CarMeshes
{
    public static void AddBody(GameObject body, CarSpec spec)
    {
        var b = new MeshBuilder();
        foreach (var box in spec.Colliders)
            b.Box(CarSpec.Vec(box.Center, Vector3.Zero), CarSpec.Vec(box.Size, Vector3.One), 0.05f);
        Part(body, "Paint", b.ToMesh(spec.Path + " body"), new Material("Lit") { Name = "chassis" });
    }

    public static void AddWheel(GameObject model, CarSpec spec, float radius, bool right)
    {
        var b = new MeshBuilder { Color = new Color(0.1f, 0.1f, 0.1f) };
        float w = spec.Wheels.Width;
        b.CylinderX(Vector3.Zero, radius, -w / 2f, w / 2f, 14);
        Part(model, "Tyre", b.ToMesh("tyre"), new Material("Lit") { Name = "tyre" });
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
    }
}
