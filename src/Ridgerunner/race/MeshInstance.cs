/*
 * Clones the vertex, UV and triangle arrays of an assigned mesh during Awake and hands the copy to
 * the object's mesh filter, so later edits to those arrays leave the source mesh untouched.
 */
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Race;

/// <summary>Gives its object a private copy of <see cref="InstancedMesh"/> when it is created.</summary>
public sealed class MeshInstance : Component
{
    public Mesh? InstancedMesh;

    protected override void Awake()
    {
        // With no source mesh, the filter keeps whatever mesh it already has.
        if (InstancedMesh is null) return;
        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Log.Warning($"MeshInstance on '{Name}' has no mesh filter to give its mesh to");
            return;
        }
        var copy = new Mesh
        {
            Name = InstancedMesh.Name,
            Vertices = (System.Numerics.Vector3[])InstancedMesh.Vertices.Clone(),
            Uvs = (System.Numerics.Vector2[]?)InstancedMesh.Uvs?.Clone(),
            Triangles = (int[])InstancedMesh.Triangles.Clone(),
        };
        copy.MarkChanged();
        filter.Mesh = copy;
    }
}
