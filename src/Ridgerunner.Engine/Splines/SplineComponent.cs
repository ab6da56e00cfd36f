using System.Numerics;

namespace Ridgerunner.Engine.Splines;

/// <summary>
/// A track spline in the scene: the curve through this object's direct children in order, or through a point list
/// given in code (in this object's local space). The curve is rebuilt on demand when the object, its children or
/// the settings change. Moves of single children are picked up once per frame while a frame runs, at once outside.
/// </summary>
public sealed class SplineComponent : Component
{
    private bool closed;
    private float sampleSpacing = Spline.DefaultSampleSpacing;
    private Vector3[]? localPoints;

    private Spline? spline;
    private bool dirty = true;
    private int builtVersion;
    private Transform[] builtChildren = Array.Empty<Transform>();
    private int[] builtChildVersions = Array.Empty<int>();
    private int checkedFrame = -1;

    /// <summary>Whether the curve runs from the last point back to the first.</summary>
    public bool Closed
    {
        get => closed;
        set { if (closed != value) { closed = value; dirty = true; } }
    }

    /// <summary>Distance in metres between the samples the nearest-point queries search.</summary>
    public float SampleSpacing
    {
        get => sampleSpacing;
        set { if (sampleSpacing != value) { sampleSpacing = value; dirty = true; } }
    }

    /// <summary>Uses these points (local to this object) instead of the children; null goes back to the children.</summary>
    public void SetPoints(IEnumerable<Vector3>? points)
    {
        localPoints = points?.ToArray();
        dirty = true;
    }

    /// <summary>The current curve, rebuilt first if anything it depends on changed.</summary>
    public Spline Spline
    {
        get
        {
            if (spline is null || dirty || Changed()) Rebuild();
            return spline!;
        }
    }

    public float Length => Spline.Length;
    public Vector3 GetPosition(float t) => Spline.GetPosition(t);
    public Vector3 GetTangent(float t) => Spline.GetTangent(t);
    public float GetNearestParameter(Vector3 point) => Spline.GetNearestParameter(point);
    public float GetNearestParameter(Vector3 point, float hint, float window) => Spline.GetNearestParameter(point, hint, window);
    public Vector3 GetNearestPoint(Vector3 point) => Spline.GetNearestPoint(point);

    /// <summary>Builds the curve again from the current points.</summary>
    public void Rebuild()
    {
        var t = Transform;
        builtVersion = t.Version;
        Vector3[] world;
        if (localPoints is not null)
        {
            world = new Vector3[localPoints.Length];
            for (int i = 0; i < world.Length; i++) world[i] = t.TransformPoint(localPoints[i]);
            builtChildren = Array.Empty<Transform>();
            builtChildVersions = Array.Empty<int>();
        }
        else
        {
            var children = t.Children.Where(c => c.IsAlive).ToArray();
            world = new Vector3[children.Length];
            builtChildVersions = new int[children.Length];
            for (int i = 0; i < children.Length; i++)
            {
                world[i] = children[i].Position;
                builtChildVersions[i] = children[i].Version;
            }
            builtChildren = children;
        }
        spline = new Spline(world, closed, sampleSpacing);
        dirty = false;
        checkedFrame = EngineLoop.InFrame ? Time.FrameCount : -1;
    }

    private bool Changed()
    {
        var t = Transform;
        if (t.Version != builtVersion) return true;
        if (localPoints is not null) return false;
        if (t.ChildCount != builtChildren.Length) return true;
        // Walking every child costs in proportion to the points; in a frame, once is enough.
        if (EngineLoop.InFrame)
        {
            if (checkedFrame == Time.FrameCount) return false;
            checkedFrame = Time.FrameCount;
        }
        for (int i = 0; i < builtChildren.Length; i++)
        {
            var c = t.GetChild(i);
            if (!ReferenceEquals(c, builtChildren[i]) || c.Version != builtChildVersions[i] || !c.IsAlive) return true;
        }
        return false;
    }

    protected override void OnCloned(Component original)
    {
        // The copy has its own children; share nothing built for the original.
        spline = null;
        dirty = true;
        builtChildren = Array.Empty<Transform>();
        builtChildVersions = Array.Empty<int>();
        checkedFrame = -1;
    }
}
