/*
 * Checks the built maps against the rules the race depends on, once per scene name in most tests.
 * Two views of a map are used: LoadReference loads the scene and walks the object tree under its
 * reference terrain, while Map fetches the MapData with its tracks, heights, spots and navigation.
 * Folder turns a missing child into a failure, so a bare call to it is a check in itself.
 * Positions in MapData are in the map's own frame and need WorldOffset added before they are
 * compared with world limits or handed to the path finder. The last test builds maps again to show
 * that the seed alone decides the land.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Physics;
using Ridgerunner.Engine.Splines;

namespace Ridgerunner.Tests.Content;

/// <summary>
/// What the race expects of every map scene, checked on the scenes as built: the mode folders and their counts,
/// tracks that are drivable and lie on the ground, spots the path finder reaches, and scenery off the roads.
/// </summary>
public class MapContentTests : TerrainTestBase
{
    public static TheoryData<string> Maps => new(MapScenes.Names);

    /// <summary>
    /// The tests here only read the map they get. One that wants to change a definition loads its
    /// own, as SameSeedSameLand does.
    /// </summary>
    private static MapData Map(string scene) => MapBuilder.Get(scene);

    /// <summary>Loads a map scene and answers its reference terrain (the source the race copies from).</summary>
    private static Transform LoadReference(string scene)
    {
        // The scenes must be registered before LoadScene can find them by name.
        MapScenes.RegisterAll();
        SceneManager.LoadScene(scene);
        var mgr = EngineObject.FindObjectOfType<SceneMgr>();
        Assert.NotNull(mgr);
        Assert.NotNull(mgr!.terrain);
        return mgr.terrain!.Transform;
    }

    /// <summary>
    /// The exception names both the path asked for and the parent searched, so callers that only
    /// need the folder to exist can drop the result.
    /// </summary>
    private static Transform Folder(Transform t, string path) =>
        t.Find(path) ?? throw new Xunit.Sdk.XunitException($"missing \"{path}\" under \"{t.GetPath()}\"");

    private static IEnumerable<(string mode, int number)> TrackKeys(MapData map) => map.Tracks.Select(t => (t.Mode, t.Number));

    [Theory]
    [MemberData(nameof(Maps))]
    public void DefinitionIsReadWithoutFallingBack(string scene)
    {
        var def = MapDefinition.Load(scene);
        // Validate alone would not show a fallback, because the fallback definition is valid too
        // and carries the scene's name. The empty error log is what rules it out.
        Assert.Empty(Logs.Errors);
        Assert.Equal(scene, def.Scene);
        Assert.Empty(def.Validate());
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void ModeFoldersHoldWhatEachModeReads(string scene)
    {
        var reference = LoadReference(scene);
        Assert.False(reference.GameObject.ActiveSelf);
        Assert.NotNull(reference.GetComponent<Ridgerunner.Engine.Terrain.Terrain>());

        foreach (var mode in new[] { "Freeride", "Jam", "Collector" })
        {
            Folder(reference, mode + "/Objects");
            AssertSpawnGroups(Folder(reference, mode + "/SpawnPoints"));
        }
        // These minimums are the ones SpotCountsAndItemLines sets for Destinations (4), Gates (20)
        // and Items (40). Change them together.
        Assert.True(Folder(reference, "Freeride/Checkpoints").ChildCount >= 4);
        Assert.True(Folder(reference, "Jam/Checkpoints").ChildCount >= 20);
        Assert.True(Folder(reference, "Collector/Checkpoints").ChildCount >= 40);

        // The career and the quick races use lap tracks 0 and 1 (knockouts too) and dash 0 on every map.
        foreach (var path in new[] { "Race/0", "Race/1", "ABRace/0" })
        {
            var track = Folder(reference, path);
            var checkpoints = Folder(track, "Checkpoints");
            Assert.True(checkpoints.ChildCount >= 5, $"{path} has {checkpoints.ChildCount} checkpoints");
            foreach (var cp in checkpoints.Children)
            {
                var box = cp.GetComponent<BoxCollider>();
                Assert.NotNull(box);
                Assert.True(box!.IsTrigger);
                Assert.True(box.Size.X >= 16f, "a checkpoint spans the road");
            }
            Folder(track, "Objects");
            var spline = Folder(track, "Spline");
            // The spline object is switched off, yet its component can still be read, as the next
            // line does.
            Assert.False(spline.GameObject.ActiveSelf);
            // Only laps are closed. The test has to look at the start of the path: "ABRace/0" also
            // contains "Race/" but is an open dash.
            Assert.Equal(path.StartsWith("Race/", StringComparison.Ordinal), spline.GetComponent<SplineComponent>()!.Closed);
            AssertSpawnGroups(Folder(track, "SpawnPoints"));
        }
    }

    /// <summary>
    /// The count is checked before the loop, which would pass without checking anything if the
    /// container were empty.
    /// </summary>
    private static void AssertSpawnGroups(Transform container)
    {
        Assert.True(container.ChildCount >= 1);
        foreach (var group in container.Children) Assert.True(group.ChildCount >= 6, $"{group.GetPath()} has {group.ChildCount} points");
    }

    [Fact]
    public void AtLeastOneMapHasWaterWithTriggers()
    {
        // The test passes over dry maps and then uses just the first wet one, so the trigger
        // layout of further wet maps is not looked at.
        var wet = MapScenes.Names.Where(s => Map(s).HasOpenWater).ToList();
        Assert.NotEmpty(wet);
        var reference = LoadReference(wet[0]);
        var triggers = Folder(reference, "WaterTriggers");
        Assert.True(triggers.ChildCount >= 1);
        Assert.All(triggers.Children, t =>
        {
            Assert.Equal(Layers.Water, t.GameObject.Layer);
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger);
        });
        Folder(reference, "Water");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void CheckpointsLieOnTheirSplineAndOnTheGround(string scene)
    {
        var map = Map(scene);
        foreach (var t in map.Tracks)
        {
            // A fresh spline is laid through the stored points, so the checkpoints are measured
            // against the curve itself and not only against its nearest control point.
            var spline = new Spline(t.SplinePoints, t.Closed);
            foreach (var cp in t.Checkpoints)
            {
                Assert.True(Vector3.Distance(spline.GetNearestPoint(cp.Position), cp.Position) < 2f, $"{t.Mode}/{t.Number} checkpoint off its spline");
                Assert.Equal(map.Heights.Sample(cp.Position.X, cp.Position.Z), cp.Position.Y, 1);
                // GetInterpolatedHeight wants coordinates as a fraction of the map, hence the
                // division: on a 500 m map, x = 125 becomes 0.25. Checking both sources shows that
                // the terrain data agrees with the height grid, here to one decimal.
                Assert.Equal(map.TerrainData.GetInterpolatedHeight(cp.Position.X / map.Size, cp.Position.Z / map.Size), cp.Position.Y, 1);
            }
            // A lap starts at the beginning of its spline. A dash has a run-up before its line,
            // and GetPosition takes a fraction, so the run-up in metres is divided by the length:
            // 20 m on a 500 m spline would be 0.04.
            Assert.True(Vector3.Distance(t.Checkpoints[0].Position, spline.GetPosition(t.Closed ? 0f : LaidTrack.DashRunUp / spline.Length)) < 3f,
                "checkpoint 0 is the start line");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SplinesAreContinuousAndLapsClosed(string scene)
    {
        foreach (var t in Map(scene).Tracks)
        {
            var pts = t.SplinePoints;
            // The loop covers neighbours inside the list only. The gap from the last point back to
            // the first is checked apart, since it must be short on a lap and long on a dash.
            for (int i = 1; i < pts.Count; i++) Assert.True(Vector3.Distance(pts[i - 1], pts[i]) < 12f);
            if (t.Closed) Assert.True(Vector3.Distance(pts[^1], pts[0]) < 12f, $"{t.Mode}/{t.Number} does not close");
            else Assert.True(Vector3.Distance(pts[^1], pts[0]) > 100f, "a dash runs from a start to a finish elsewhere");
            // 30 to 60 s at an average of 15 m/s.
            Assert.InRange(t.Length, t.Closed ? 450f : 400f, 900f);
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TracksStayDrivable(string scene)
    {
        var map = Map(scene);
        foreach (var t in map.Tracks)
        {
            float worstAlong = 0f, worstAcross = 0f;
            // Poses are compared 4 m apart, every 2 m. A dash stops 4 m early so that s + 4 stays
            // on the track: at a length of 500 the last pair is 494 and 498. A lap runs on to 498
            // and 502, which takes in the slope across its seam.
            for (float s = 0f; s < t.Length - (t.Closed ? 0f : 4f); s += 2f)
            {
                var a = t.PoseAt(s, map.Heights);
                var b = t.PoseAt(s + 4f, map.Heights);
                float run = Mathx.HorizontalDistance(a.Position, b.Position);
                // The angle comes from the rise over the horizontal run, and the worst one is kept
                // for the message. A rise of 1.5 m over 4 m gives about 20.6° and passes; the
                // limit of 25° is reached at about 1.87 m.
                worstAlong = MathF.Max(worstAlong, MathF.Atan2(MathF.Abs(b.Position.Y - a.Position.Y), run) * Mathx.Rad2Deg);
                // Turns the heading a quarter to the right on the ground plane and makes it 5 m
                // long: forward (0, 0, 1) gives (5, 0, 0). The two samples then lie 10 m apart,
                // which is the run used for the lean, so 15° allows a height difference of about
                // 2.68 m.
                var right = new Vector3(a.Forward.Z, 0f, -a.Forward.X) * 5f;
                float l = map.Heights.Sample(a.Position.X - right.X, a.Position.Z - right.Z);
                float r = map.Heights.Sample(a.Position.X + right.X, a.Position.Z + right.Z);
                worstAcross = MathF.Max(worstAcross, MathF.Atan2(MathF.Abs(r - l), 10f) * Mathx.Rad2Deg);
            }
            Assert.True(worstAlong <= 25f, $"{t.Mode}/{t.Number} climbs {worstAlong:F1}° along the track");
            Assert.True(worstAcross <= 15f, $"{t.Mode}/{t.Number} leans {worstAcross:F1}° across the track");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SpawnPointsStandOnTheRoadBehindTheStartAndApart(string scene)
    {
        var map = Map(scene);
        foreach (var t in map.Tracks)
        {
            var start = t.Checkpoints[0];
            foreach (var group in t.SpawnGroups)
            {
                Assert.True(group.Count >= 6);
                foreach (var p in group)
                {
                    Assert.Equal(map.Heights.Sample(p.Position.X, p.Position.Z), p.Position.Y, 2);
                    // The dot product is the distance behind the line measured along the start
                    // direction. With the line at z = 100 facing +z, a point at z = 92 gives 8; a
                    // point ahead of the line gives a negative number and fails.
                    Assert.True(Vector3.Dot(start.Position - p.Position, start.Forward) > 5f, "spawn points are behind the start line");
                    // RoadDistance is a flat array, row by row: the z cell times Cells plus the x
                    // cell. Coordinates are rounded to the nearest cell and wrapped, so a rounded
                    // index past the edge stays inside the array. With Cell 2 and Cells 250, the
                    // point x = 10.9, z = 4.1 gives 2 * 250 + 5 = 505.
                    int c = map.Heights.Wrap((int)MathF.Round(p.Position.Z / map.Heights.Cell)) * map.Heights.Cells +
                            map.Heights.Wrap((int)MathF.Round(p.Position.X / map.Heights.Cell));
                    Assert.True(map.RoadDistance[c] <= t.HalfWidth - 1f, "spawn points are on the road");
                }
                // Starting j at i + 1 compares each pair once and keeps a point from being
                // measured against itself.
                for (int i = 0; i < group.Count; i++)
                    for (int j = i + 1; j < group.Count; j++)
                        Assert.True(Vector3.Distance(group[i].Position, group[j].Position) >= 4f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SpotCountsAndItemLines(string scene)
    {
        var map = Map(scene);
        Assert.True(map.Gates.Count >= 20);
        Assert.True(map.Items.Count >= 40);
        Assert.True(map.Destinations.Count >= 4);
        // An item is never placed again on its own x or z line, so no two spots may share one.
        Assert.Equal(map.Items.Count, map.Items.Select(i => i.Position.X).Distinct().Count());
        Assert.Equal(map.Items.Count, map.Items.Select(i => i.Position.Z).Distinct().Count());
        // Inside the square the computer drivers plan over (±240 m about the centre tile's middle).
        var all = map.Gates.Concat(map.Items).Concat(map.Destinations).Select(s => s.Position + map.WorldOffset);
        Assert.All(all, p => Assert.True(MathF.Abs(p.X) <= 240f && MathF.Abs(p.Z) <= 240f));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void NoSceneryOnTheRoads(string scene)
    {
        var map = Map(scene);
        // Without scenery the loops below would check nothing and still pass.
        Assert.NotEmpty(map.Scatter);
        foreach (var t in map.Tracks)
            foreach (var s in map.Scatter)
                foreach (var p in t.Samples)
                {
                    // Samples are flat points, so p.Y holds the map's z. Heights.Delta is used in
                    // place of a plain subtraction because the land repeats: scenery at one edge
                    // can stand beside a road at the opposite edge.
                    float dx = map.Heights.Delta(s.Position.X, p.X), dz = map.Heights.Delta(s.Position.Z, p.Y);
                    // Both sides are squares, so no root is needed. A half width of 6 and a radius
                    // of 1 demand more than 9 m, that is a squared distance above 81.
                    Assert.True(dx * dx + dz * dz > MathF.Pow(t.HalfWidth + 2f + s.Radius, 2f),
                        $"{map.Definition.Theme.Scatter[s.Kind].Kind} at {s.Position} stands on {t.Mode}/{t.Number}");
                }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void PathFinderReachesEverySpotAndEachNextCheckpoint(string scene)
    {
        var map = Map(scene);
        var nav = map.Navigation!;
        var path = new NavMeshPath();
        var o = map.WorldOffset;
        // The path finder works in world coordinates, hence the offset on both ends. Only
        // PathComplete counts, so a route that stops short of the target fails. The one path
        // object is reused, as just the status is read.
        void Complete(Vector3 from, Vector3 to, string what) =>
            Assert.True(nav.CalculatePath(from + o, to + o, path) == NavMeshPathStatus.PathComplete, $"no path to {what} at {to}");

        // One free spawn point serves as the origin for all spots, so a spot on land cut off from
        // it fails.
        var start = map.FreeSpawnGroups[0][0].Position;
        foreach (var s in map.Gates) Complete(start, s.Position, "gate spot");
        foreach (var s in map.Items) Complete(start, s.Position, "item spot");
        foreach (var s in map.Destinations) Complete(start, s.Position, "destination");
        foreach (var t in map.Tracks)
        {
            int n = t.Checkpoints.Count;
            // A lap also needs the leg from the last checkpoint back to 0, a dash does not. With n
            // = 5 a lap ends with k = 4, where (4 + 1) % 5 is 0, and a dash ends with the leg from
            // 3 to 4.
            for (int k = 0; k < (t.Closed ? n : n - 1); k++)
                Complete(t.Checkpoints[k].Position, t.Checkpoints[(k + 1) % n].Position, $"{t.Mode}/{t.Number} checkpoint {(k + 1) % n}");
            Complete(t.SpawnGroups[0][0].Position, t.Checkpoints[0].Position, $"{t.Mode}/{t.Number} start");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TilesMeetWithoutSeams(string scene)
    {
        var data = Map(scene).TerrainData;
        // The first and last samples on an axis are the same place once tiles lie side by side, so
        // they must be exactly equal; any difference would be a step in the ground. At a
        // resolution of 513 the pair is 0 and 512.
        int last = data.HeightmapResolution - 1;
        for (int k = 0; k <= last; k++)
        {
            Assert.Equal(data.GetHeightSample(0, k), data.GetHeightSample(last, k));
            Assert.Equal(data.GetHeightSample(k, 0), data.GetHeightSample(k, last));
        }
        // The control map and the lightmap repeat too: they are sampled over the wrapped land.
        Assert.True(Map(scene).Control!.Repeat);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SameSeedSameLand(string scene)
    {
        var def = MapDefinition.Load(scene);
        // Build makes a second map from the definition, to be compared with the one Get hands out.
        // The heights must match exactly, not within a tolerance.
        var again = MapBuilder.Build(def);
        Assert.True(again.TerrainData.RawHeights.SequenceEqual(Map(scene).TerrainData.RawHeights));
        Assert.Equal(Map(scene).Scatter, again.Scatter);
        Assert.Equal(Map(scene).Items, again.Items);

        // Raised only after the first comparison is done. The unchanged side below loads its
        // definition anew, because def now carries the new seed.
        def.Seed += 1;
        var other = TerrainShaper.Shape(def);
        Assert.False(other.H.SequenceEqual(TerrainShaper.Shape(MapDefinition.Load(scene)).H));
    }
}
