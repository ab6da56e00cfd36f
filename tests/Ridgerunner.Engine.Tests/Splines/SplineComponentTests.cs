/*
 * Checks that SplineComponent draws its curve through its child objects, or through points set
 * from code, and carries it along with its own transform. Most tests start from TrackFromChildren,
 * a square of side 20 made of four child nodes, then move, extend or copy it and read the curve
 * again. Outside a frame an edit shows at the next read; within a frame the curve stays as it was
 * until the next one, which is why one test edits from a component's Update.
 */
using System.Numerics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Engine.Tests.Splines;

public class SplineComponentTests : EngineTest
{
    /// <summary>
    /// Listed in order around the square, so by symmetry the corners of the closed curve lie at
    /// parameters 0, 0.25, 0.5 and 0.75.
    /// </summary>
    private static readonly Vector3[] Square = { new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20) };

    private static SplineComponent TrackFromChildren(Vector3 origin, bool closed = true)
    {
        var go = new GameObject("Spline");
        go.Transform.Position = origin;
        foreach (var p in Square)
        {
            var node = new GameObject("Node");
            // With false the node doesn't keep its world position, and its local position then
            // makes it a corner relative to origin.
            node.Transform.SetParent(go.Transform, false);
            node.Transform.LocalPosition = p;
        }
        var sc = go.AddComponent<SplineComponent>();
        sc.Closed = closed;
        return sc;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1E-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void BuildsThroughItsChildrenInOrder()
    {
        var sc = TrackFromChildren(new Vector3(100, 5, 0));
        Near(new Vector3(100, 5, 0), sc.GetPosition(0f));
        // The second corner, local (20, 0, 0), lies at (120, 5, 0) in the world, a quarter of the
        // way round.
        Assert.Equal(0.25f, sc.GetNearestParameter(new Vector3(120, 5, 0)), 2);
        Assert.Equal(0.5f, sc.GetNearestParameter(new Vector3(120, 5, 20)), 2);
        Assert.True(sc.Spline.Closed);
        sc.Closed = false;
        Assert.False(sc.Spline.Closed);
        // Once open, the curve ends at the last child instead of returning to the first.
        Near(new Vector3(100, 5, 20), sc.GetPosition(1f));
    }

    [Fact]
    public void FollowsItsChildrenAndItselfWhenTheyMove()
    {
        var sc = TrackFromChildren(Vector3.Zero);
        float before = sc.Length;
        // Pulls the corner at (20, 0, 20) outwards. Even with straight sides the outline would
        // grow from 80 to about 129, so the margin of 10 is wide.
        sc.Transform.GetChild(2).LocalPosition = new Vector3(40, 0, 40);
        Assert.True(sc.Length > before + 10f);
        Near(new Vector3(40, 0, 40), sc.GetNearestPoint(new Vector3(41, 0, 41)), 0.5f);

        // Shifting the whole spline object shifts the curve.
        sc.Transform.Position += new Vector3(-250, 0, -250);
        Near(new Vector3(-250, 0, -250), sc.GetPosition(0f));

        // Adding a child is enough: the next read of Spline finds five points without any call to
        // rebuild.
        var extra = new GameObject("Node");
        extra.Transform.SetParent(sc.Transform, false);
        extra.Transform.LocalPosition = new Vector3(-10, 0, 10);
        Assert.Equal(5, sc.Spline.ControlPoints.Count);
    }

    [Fact]
    public void InAFrameAMovedChildShowsFromTheNextFrame()
    {
        var sc = TrackFromChildren(Vector3.Zero);
        float before = 0f, during = 0f, after = 0f;
        var probe = sc.GameObject.AddComponent<FrameProbe>();
        probe.Work = frame =>
        {
            // Reads the length on both sides of the move within one Update, so during must still
            // come from the curve built before it.
            if (frame == 0) { before = sc.Length; sc.Transform.GetChild(2).LocalPosition = new Vector3(40, 0, 40); during = sc.Length; }
            if (frame == 1) after = sc.Length;
        };
        EngineLoop.Step(2);
        // Compared exactly, since both reads must come from the same unchanged curve.
        Assert.Equal(before, during);
        Assert.True(after > before + 10f);
    }

    private sealed class FrameProbe : Component
    {
        public Action<int>? Work;
        private int frame;
        /// <summary>
        /// While Work is null the argument isn't evaluated either, so frame 0 is the first Update
        /// that has Work set.
        /// </summary>
        protected override void Update() => Work?.Invoke(frame++);
    }

    [Fact]
    public void PointsSetInCodeAreLocalToTheObject()
    {
        var go = new GameObject("Spline");
        go.Transform.Position = new Vector3(0, 10, 0);
        // A quarter turn about y takes local +z to world +x, so the local end (0, 0, 20) lands at
        // (20, 10, 0) once the height of 10 is added.
        go.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var sc = go.AddComponent<SplineComponent>();
        sc.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20) });
        Near(new Vector3(0, 10, 0), sc.GetPosition(0f));
        Near(new Vector3(20, 10, 0), sc.GetPosition(1f));
        Near(Mathx.Right, sc.GetTangent(0.5f));
        // Null clears the points, and with no children to fall back on the curve has no length.
        sc.SetPoints(null);
        Assert.Equal(0f, sc.Length);
    }

    [Fact]
    public void ACopyHasItsOwnCurve()
    {
        var original = TrackFromChildren(Vector3.Zero);
        float length = original.Length;
        // Instantiate copies the child nodes too, so the copy must follow its own children and not
        // those of the original.
        var copy = EngineObject.Instantiate(original.GameObject).GetComponent<SplineComponent>()!;
        copy.Transform.Position += new Vector3(-250, 0, -250);
        Assert.Equal(length, copy.Length, 2);
        Near(new Vector3(-250, 0, -250), copy.GetPosition(0f));
        Near(Vector3.Zero, original.GetPosition(0f));
        // Moves a corner of the copy only: its curve grows while the original keeps its start at
        // the origin.
        copy.Transform.GetChild(0).LocalPosition = new Vector3(-30, 0, -30);
        Near(Vector3.Zero, original.GetPosition(0f));
        Assert.True(copy.Length > length);
    }

    [Fact]
    public void WithoutPointsItIsAnEmptySpline()
    {
        var sc = new GameObject("Spline").AddComponent<SplineComponent>();
        Assert.Equal(0f, sc.Length);
        // Without points the answer is the object's own place, here the origin.
        Assert.Equal(Vector3.Zero, sc.GetPosition(0.5f));
        Assert.Equal(0f, sc.GetNearestParameter(Vector3.One));
        Assert.Same(sc, EngineObject.FindObjectOfType<SplineComponent>());
    }
}
