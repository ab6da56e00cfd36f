/*
 * Checks transform poses, reparenting, lookup, cloning, templates and how destroyed objects read.
 * Each test makes its objects with new GameObject, which places them in the active scene at once,
 * so the searches see them without further setup. Build supplies the tree shared by the lookup and
 * cloning tests, and Marker carries the references whose copying is checked. Tests that count
 * callbacks read the static Probe.Calls list, which must be cleared before the step being
 * measured. Refused or failed requests are checked through the messages left in Logs.
 */
using System.Numerics;

namespace Ridgerunner.Engine.Tests.Scene;

public class GraphTests : EngineTest
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together. A NaN
    /// in either vector makes the comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocalPoseThroughAScaledRotatedParent()
    {
        var p = new GameObject("P");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Mathx.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("C");
        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's forward is world +x after a 90° turn about y; scale doubles the offset.
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        // A direction takes the parent's turn but not its scale: the length stays 1 where the
        // offset above grew to 2.
        Near(new Vector3(1, 0, 0), c.Transform.Forward);
        Near(new Vector3(0, 0, 1), c.Transform.LocalPosition);
        // Now the other way round: the world offset from the parent is (0, 0, -4). Undoing the 90°
        // turn gives (4, 0, 0), and halving for the scale gives local (2, 0, 0).
        c.Transform.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), c.Transform.LocalPosition);
        Near(new Vector3(10, 0, -4), p.Transform.TransformPoint(c.Transform.LocalPosition));
        Near(c.Transform.LocalPosition, p.Transform.InverseTransformPoint(c.Transform.Position));
    }

    /// <summary>
    /// The poses are compared with exact equality rather than Near, since the combined setter must
    /// give the same floats as the two single ones, both for a root and under a turned, unevenly
    /// scaled parent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingPositionAndRotationTogetherEqualsSettingThemInTurnBitForBit(bool parented)
    {
        // Builds the same small tree on each call, so the two transforms differ only in name and
        // in which setters are used on them later. The child is there to show that a move reaches
        // descendants.
        Transform Make(string name)
        {
            var t = new GameObject(name).Transform;
            if (parented)
            {
                var p = new GameObject(name + "-parent").Transform;
                p.SetPositionAndRotation(new Vector3(3.1f, -2f, 7.7f), Mathx.Euler(12f, 81f, -5f));
                p.LocalScale = new Vector3(1.5f, 0.8f, 1.1f);
                t.SetParent(p, worldPositionStays: false);
            }
            new GameObject(name + "-child").Transform.SetParent(t, worldPositionStays: false);
            t.GetChild(0).LocalPosition = new Vector3(0.5f, 1f, -2f);
            return t;
        }
        var apart = Make("apart");
        var together = Make("together");
        // Reading the children's world positions before the move makes the engine work them out
        // for the old pose. A setter that failed to tell its descendants would then hand back
        // these old values below.
        _ = apart.GetChild(0).Position;
        _ = together.GetChild(0).Position;
        int version = together.GetChild(0).Version;
        var position = new Vector3(-120.37f, 14.2f, 33.9f);
        var rotation = new Quaternion(0.11f, 0.72f, -0.05f, 0.68f);   // not quite unit, as a solver hands it over

        apart.Position = position;
        apart.Rotation = rotation;
        together.SetPositionAndRotation(position, rotation);

        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        Assert.Equal(apart.LocalToWorldMatrix, together.LocalToWorldMatrix);
        // The child follows (its cached pose was stale) and its version moved on.
        Assert.Equal(apart.GetChild(0).Position, together.GetChild(0).Position);
        Assert.NotEqual(version, together.GetChild(0).Version);
    }

    /// <summary>
    /// With keepWorld the child stays where it was and its local pose is worked out anew. Without
    /// it the local numbers stay at (1, 2, 3) and are read in the new parent's space, so the child
    /// moves in the world.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsOrResetsTheWorldPose(bool keepWorld)
    {
        var a = new GameObject("A");
        a.Transform.Position = new Vector3(5, 1, 0);
        a.Transform.Rotation = Mathx.Euler(0, 45, 0);
        var child = new GameObject("Child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = Mathx.Euler(10, 20, 30);
        child.Transform.SetParent(a.Transform, keepWorld);
        if (keepWorld)
        {
            Near(new Vector3(1, 2, 3), child.Transform.Position);
            // Compared by the angle between them, because a quaternion and its negation are the
            // same rotation and a comparison by component could fail on sign alone.
            Assert.True(Mathx.Angle(Mathx.Euler(10, 20, 30), child.Transform.Rotation) < 0.01f);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), child.Transform.Position);
        }
        Assert.Same(a.Transform, child.Transform.Parent);
        Assert.Equal(1, a.Transform.ChildCount);
        // A parented object must also leave the scene's list of roots, or it would be reached
        // twice: once as a root and once through its parent.
        Assert.DoesNotContain(child, SceneManager.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void LookAtAndDirections()
    {
        var go = new GameObject("Eye");
        go.Transform.Position = new Vector3(0, 0, 0);
        go.Transform.LookAt(new Vector3(10, 0, 0));
        Near(new Vector3(1, 0, 0), go.Transform.Forward);
        // With forward along +z and right along +x at rest, the quarter turn about y that brings
        // forward to +x brings right to -z.
        Near(new Vector3(0, 0, -1), go.Transform.Right);
        Near(Vector3.UnitY, go.Transform.Up);
        // Looking at itself changes nothing and never gives NaN.
        go.Transform.LookAt(go.Transform.Position);
        // The direction to its own position has zero length, and normalising that would divide by
        // zero.
        Assert.True(Mathx.IsFinite(go.Transform.Rotation));
    }

    [Fact]
    public void CannotParentUnderOwnDescendant()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        // This would close a loop in which each is the other's ancestor, and any walk up to a root
        // would never end. The call leaves the parent unset and logs an error instead of throwing.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Contains(Logs.Errors, e => e.Contains("descendant"));
    }

    /// <summary>
    /// Makes Map/Race/0/Checkpoints and an inactive Map/Hidden. One Marker sits on "0" and one on
    /// "Hidden", so searches find one when they skip inactive objects and two when they include
    /// them. Changing the names, the tag or the Marker places changes the expected values in
    /// several tests.
    /// </summary>
    private static GameObject Build()
    {
        var root = new GameObject("Map");
        var race = new GameObject("Race");
        race.Transform.SetParent(root.Transform);
        var t0 = new GameObject("0");
        t0.Transform.SetParent(race.Transform);
        var cps = new GameObject("Checkpoints") { Tag = "Track" };
        cps.Transform.SetParent(t0.Transform);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        t0.AddComponent<Marker>();
        return root;
    }

    /// <summary>
    /// One field for each kind of copying: a single object reference, a list of references, and an
    /// array of plain values.
    /// </summary>
    private sealed class Marker : Component { public GameObject? Target; public List<Transform> Points = new(); public int[] Numbers = { 1, 2 }; }

    /// <summary>
    /// Each row is a query and the full path of the object it should find, or null for no match. A
    /// bare name matches at any depth, and a path without a leading slash may start below a root.
    /// </summary>
    public static IEnumerable<object?[]> FindCases() => new[]
    {
        new object?[] { "Checkpoints", "Map/Race/0/Checkpoints" },
        new object?[] { "0/Checkpoints", "Map/Race/0/Checkpoints" },
        new object?[] { "/Map/Race", "Map/Race" },
        new object?[] { "/Race", null },          // anchored at a root: Race is no root
        new object?[] { "Hidden", null },         // inactive objects are not found by name
        new object?[] { "Nope", null },
        new object?[] { "", null },
    };

    [Theory]
    [MemberData(nameof(FindCases))]
    public void FindByNameAndPath(string query, string? expectedPath)
    {
        Build();
        var found = GameObject.Find(query);
        // Comparing full paths shows which object was found, and a miss becomes null and matches
        // the null rows.
        Assert.Equal(expectedPath, found?.Transform.GetPath());
    }

    [Fact]
    public void FindByTagTypeAndInChildren()
    {
        var root = Build();
        Assert.Equal("Checkpoints", GameObject.FindWithTag("Track")!.Name);
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        Assert.NotNull(root.Transform.Find("Hidden"));   // relative find sees inactive children
        Assert.NotNull(root.Transform.Find("Race/0")!.GetComponentInParent<Transform>());
        var cps = root.Transform.Find("Race/0/Checkpoints")!;
        // Checkpoints has no Marker of its own, so the search climbs to its parent "0".
        Assert.Equal("0", cps.GetComponentInParent<Marker>()!.GameObject.Name);
    }

    /// <summary>
    /// References to objects inside the copied tree must lead to their counterparts in the copy,
    /// while a reference to something outside it stays as it is. The marker is given both kinds
    /// before the copy is made.
    /// </summary>
    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var root = Build();
        var marker = root.Transform.Find("Race/0")!.GetComponent<Marker>()!;
        var outside = new GameObject("Outside");
        marker.Target = root.Transform.Find("Race/0/Checkpoints")!.GameObject;
        marker.Points.Add(root.Transform.Find("Race")!);
        marker.Points.Add(outside.Transform);
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("Map(Clone)", copy.Name);
        var m2 = copy.Transform.Find("Race/0")!.GetComponent<Marker>()!;
        Assert.NotSame(marker, m2);
        Assert.Same(copy.Transform.Find("Race/0/Checkpoints")!.GameObject, m2.Target);
        Assert.Same(copy.Transform.Find("Race"), m2.Points[0]);
        Assert.Same(outside.Transform, m2.Points[1]);
        Assert.NotSame(marker.Points, m2.Points);
        Assert.NotSame(marker.Numbers, m2.Numbers);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        // Writing through the copy shows that the array's storage is separate: the source still
        // reads 1.
        m2.Numbers[0] = 99;
        Assert.Equal(1, marker.Numbers[0]);
    }

    [Fact]
    public void InstantiateAtAPoseUnderAParentRunsAwakeOnTheCopyOnly()
    {
        Probe.Calls.Clear();
        var src = new GameObject("Src");
        src.AddComponent<Probe>().Label = "P";
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // Adding the Probe to the source ran its own Awake and OnEnable, so they are dropped here
        // and only the copy's calls are left to compare.
        Probe.Calls.Clear();
        var copy = EngineObject.Instantiate(src, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        // The label reads "P" already in Awake, so field values are copied before the callbacks
        // run. Otherwise the name of the copy would appear instead.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable" }, Probe.Calls);
        // The given pose is in world space: under a parent at x = 100 the copy still stands at x =
        // 1.
        Near(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }

    /// <summary>
    /// A loaded template must stay out of the running scene: it is inactive, runs no callbacks and
    /// is not found by name. Copies made from it are active and run their callbacks as usual.
    /// </summary>
    [Fact]
    public void TemplatesBuildDormantAssetsAndFreshCopies()
    {
        int built = 0;
        Probe.Calls.Clear();
        Templates.Register("Gate", () =>
        {
            built++;
            var g = new GameObject("Gate");
            // The copies keep this label, so the expected calls do not depend on what a copy is
            // named.
            g.AddComponent<Probe>().Label = "Gate";
            new GameObject("Post").Transform.SetParent(g.Transform);
            return g;
        });
        var asset = Templates.Load("Gate")!;
        Assert.False(asset.ActiveInHierarchy);
        Assert.Empty(Probe.Calls);
        Assert.Null(GameObject.Find("Gate"));
        var a = EngineObject.Instantiate(asset);
        var b = Templates.Instantiate("Gate")!;
        // Counts the builder's runs over one Load and two instantiations together.
        Assert.Equal(3, built);
        Assert.Equal(new[] { "Gate.Awake", "Gate.OnEnable", "Gate.Awake", "Gate.OnEnable" }, Probe.Calls);
        Assert.NotNull(a.Transform.Find("Post"));
        Assert.True(b.ActiveInHierarchy);
        // An unknown name gives null and a warning rather than an exception.
        Assert.Null(Templates.Instantiate("Missing"));
        Assert.Contains(Logs.Warnings, w => w.Contains("Missing"));
    }

    /// <summary>
    /// Instance is set in Awake and nothing clears it, so after the scene changes it still refers
    /// to the destroyed component.
    /// </summary>
    private sealed class Singleton : Component
    {
        public static Singleton? Instance;
        protected override void Awake() => Instance = this;
    }

    [Fact]
    public void AStaticPointingAtADestroyedObjectReadsAsGone()
    {
        SceneManager.Register("Race", s => new GameObject("Logic").AddComponent<Singleton>());
        SceneManager.Register("Menu", s => new GameObject("Menu"));
        SceneManager.LoadScene("Race");
        // Written with the operators on purpose: a destroyed object compares equal to null through
        // them although the reference is still set, which Assert.Null would not see.
        Assert.True(Singleton.Instance != null);
        // Loading Menu destroys what Race created, including the component the static refers to.
        SceneManager.LoadScene("Menu");
        Assert.True(Singleton.Instance == null);
        Assert.False(Singleton.Instance.Alive());
    }
}
