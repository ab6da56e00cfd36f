/*
 * Guards the static state of the game and the engine by comparing text pictures of static fields.
 * Snapshot finds the fields through StaticState and Print turns each value into a string, so two
 * moments can be compared key by key. The main test takes a picture, plays a session, resets the
 * engine and expects the first picture again. The others check that each static has an owner and
 * that a map scene's globals go when the next scene loads.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Navigation;
using Ridgerunner.Engine.Rendering;
using Ridgerunner.Engine.Terrain;

namespace Ridgerunner.Tests;

/// <summary>
/// Every static of the game has one owner: it registers its reset with the engine (or says why it is kept), and a
/// run of scenes leaves nothing behind once the engine resets.
/// </summary>
public class StaticStateTests : GameTest
{
    private static readonly Assembly Game = typeof(GameSettings).Assembly;

    [Fact]
    public void EveryStaticOfTheGameRegistersItsResetOrSaysWhyItIsKept()
    {
        var unowned = StaticState.Unowned(Game);
        Assert.True(unowned.Count == 0, "statics without an owner:\n" + string.Join("\n", unowned));
    }

    /// <summary>A comparable picture of a static's value: scalars by value, collections by size, game objects one level deep.</summary>
    private static string Print(object? v, int depth = 2)
    {
        switch (v)
        {
            case null: return "null";
            // Matched ahead of the sequence check below, since a string is also a sequence of
            // characters and would print as a mere count.
            case string str: return "\"" + str + "\"";
            case Type t: return "type " + t.FullName;
            // The length of the invocation list is part of the picture, so a handler left
            // subscribed shows as x2 where x1 is expected.
            case Delegate d: return $"fn {d.Method.DeclaringType?.FullName}.{d.Method.Name} x{d.GetInvocationList().Length}";
            // The invariant culture keeps the text independent of the machine: 0.5 never turns
            // into 0,5.
            case IFormattable f when v.GetType().IsPrimitive || v.GetType().IsEnum: return f.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
            // Needs its own case because bool is primitive but not IFormattable, so the case above
            // does not take it.
            case bool b: return b ? "true" : "false";
            case ICollection c: return $"{v.GetType().Name}[{c.Count}]";
        }
        var type = v.GetType();
        if (type.IsValueType) return v.ToString() ?? type.Name;
        // Catches sequences without the non-generic ICollection, such as HashSet, and counts them
        // by walking through them.
        if (v is IEnumerable e) return $"{type.Name}[{e.Cast<object>().Count()}]";
        // Starting at depth 2, a game object prints its fields, and a game object in one of those
        // prints its own; the next one down is at depth 0 and gives only its type name. This also
        // ends a cycle of references. Objects from other assemblies are not opened.
        if (depth == 0 || type.Assembly != Game) return type.Name;
        // Sorted by name because reflection promises no field order, and two pictures must differ
        // only where values do.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.Name).Select(f => f.Name + "=" + Print(f.GetValue(v), depth - 1));
        return type.Name + "{" + string.Join(", ", fields) + "}";
    }

    private static Dictionary<string, string> Snapshot() =>
        StaticState.StateFields(Game).Concat(StaticState.StateFields(typeof(EngineLoop).Assembly))
            .ToDictionary(f => $"{f.DeclaringType!.FullName}.{f.Name}", f => Print(f.GetValue(null)));

    /// <summary>A player's session touching the launcher's switches, the language, the remote settings and two scenes.</summary>
    private static void PlayASession()
    {
        GameScenes.RegisterAll();
        TestDriveScene.CarPath = "Vehicles/Beetle1";
        TestDriveScene.Ground = "flat";
        LoadDynamicData.RemoteConfigUrl = "http://127.0.0.1:9/config";
        LoadDynamicData.TimeoutSeconds = 0.5f;
        MapTools.EnableFreeCam();
        MapTools.EnableTrackDebug();
        MapTools.PlaceOverviewCamera("Hawaii");
        Locale.Load("de");
        Z3KHelper.IsDirectShop = true;
        Z3KHelper.RateLink = "https://example.invalid/rate";
        DeviceFacts.Clock = () => new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        DeviceFacts.NetworkCheck = () => false;
        Z3KQuickRaceSelection.currentRace = 3;
        _ = HudArt.RoundFill;
        _ = PlayerProfile.Instance;
        _ = GameSettings.Instance;

        SceneManager.LoadScene(TestDriveScene.SceneName);
        EngineLoop.Step(30);
        var map = SceneManager.LoadSceneAsync("SandDunes")!;
        Assert.True(EngineLoop.RunUntil(() => map.IsDone, 30f));
        EngineLoop.Step(10);
    }

    [Fact]
    public void AfterTwoScenesTheEnginesResetLeavesEveryStaticAsAFreshProcessHasIt()
    {
        var fresh = Snapshot();
        PlayASession();
        var played = Snapshot();
        // Guards the test itself: if the session changed next to nothing, the comparison after the
        // reset would pass without proving anything.
        Assert.True(fresh.Count(kv => played[kv.Key] != kv.Value) >= 10, "the session changes the statics it is meant to");

        EngineLoop.Reset(clearSceneRegistrations: true);
        var after = Snapshot();
        // Each line gives the field with its fresh and its leftover value, so a failure names the
        // static that lacks a reset.
        var dirty = fresh.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} -> {after[kv.Key]}").ToArray();
        Assert.True(dirty.Length == 0, "statics left over from the session:\n" + string.Join("\n", dirty));
    }

    [Fact]
    public void WhatAMapSceneSetsGoesWithItWhenTheNextSceneLoads()
    {
        GameScenes.RegisterAll();
        var before = (RenderSettings.SkyTop, RenderSettings.Fog, RenderSettings.FogEnd, RenderSettings.AmbientLight);
        var map = SceneManager.LoadSceneAsync("SandDunes")!;
        // The load completes over several frames, so the loop is run until it reports done, for at
        // most 30 seconds.
        Assert.True(EngineLoop.RunUntil(() => map.IsDone, 30f));
        EngineLoop.Step(5);
        Assert.NotNull(MapWorld.Current);
        Assert.NotNull(SceneMgr.instance);
        Assert.NotNull(NavGrid.Current);
        Assert.NotEmpty(LightmapSettings.Lightmaps);
        // Shows that the map really changed the render settings; without this the equality after
        // the next load would prove nothing.
        Assert.NotEqual(before, (RenderSettings.SkyTop, RenderSettings.Fog, RenderSettings.FogEnd, RenderSettings.AmbientLight));

        SceneManager.LoadScene(TestDriveScene.SceneName);
        EngineLoop.Step(5);
        Assert.Null(MapWorld.Current);
        Assert.Null(SceneMgr.instance);
        Assert.Null(NavGrid.Current);
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.DoesNotContain(TextureRegistry.Loaded, t => t.Name.Contains("SplatAlpha 0", StringComparison.Ordinal));
        Assert.Equal(before, (RenderSettings.SkyTop, RenderSettings.Fog, RenderSettings.FogEnd, RenderSettings.AmbientLight));
        // The test drive has player controls of its own, so an input manager is expected here and
        // must be gone only in the title scene below.
        Assert.NotNull(InputManager.Instance);

        SceneManager.LoadScene(GameScenes.Placeholder);
        EngineLoop.Step(5);
        Assert.Null(InputManager.Instance);
        Assert.Null(TerrainManager.Instance);
    }
}
