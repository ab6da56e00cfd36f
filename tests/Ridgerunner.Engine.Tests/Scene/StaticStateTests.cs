/*
 * Checks StaticState, which keeps callbacks that clear static data, either at each
 * EngineLoop.Reset or once when a given scene unloads. The helpers register callbacks that append
 * their name to ran, so a test can compare which resets ran, in what order and how often. The
 * registry is static and outlives a test, so each handle is kept in registrations and disposed
 * afterwards. The last two tests look at what the engine's own types have registered.
 */
namespace Ridgerunner.Engine.Tests.Scene;

public class StaticStateTests : EngineTest
{
    private readonly List<IDisposable> registrations = new();
    private readonly List<string> ran = new();

    public override void Dispose()
    {
        // A test may already have disposed one of these handles, so a second Dispose must do no
        // harm.
        foreach (var r in registrations) r.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The name is recorded before extra runs, so a reset that throws still shows up in ran.
    /// </summary>
    private void Process(string name, Action? extra = null) =>
        registrations.Add(StaticState.Register("test." + name, () => { ran.Add(name); extra?.Invoke(); }));

    /// <summary>
    /// The type is written out in full because plain Scene would mean the namespace
    /// Ridgerunner.Engine.Tests.Scene here.
    /// </summary>
    private void WithScene(global::Ridgerunner.Engine.Scene scene, string name) =>
        registrations.Add(StaticState.ClearWithScene(scene, "test." + name, () => ran.Add(name)));

    private static void Register(string name, Action build) => SceneManager.Register(name, _ => build());

    [Fact]
    public void TheEngineResetRunsEveryRegisteredResetInOrderEvenPastOneThatFails()
    {
        Process("a");
        Process("b", () => throw new InvalidOperationException("broken reset"));
        Process("c");
        EngineLoop.Reset();
        Assert.Equal(new[] { "a", "b", "c" }, ran);
        Assert.Contains(Logs.Errors, e => e.Contains("test.b") && e.Contains("broken reset"));
        EngineLoop.Reset();
        // Three more entries make six: the reset that threw stays registered and runs again.
        Assert.Equal(6, ran.Count);

        registrations[0].Dispose();
        ran.Clear();
        EngineLoop.Reset();
        Assert.Equal(new[] { "b", "c" }, ran);
    }

    [Fact]
    public void ASceneBoundResetRunsOnceWhenItsOwnSceneUnloads()
    {
        Register("One", () => new GameObject("one"));
        Register("Two", () => new GameObject("two"));
        Register("Extra", () => new GameObject("extra"));
        SceneManager.LoadScene("One");
        var one = SceneManager.ActiveScene;
        WithScene(one, "one");
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        WithScene(SceneManager.GetSceneByName("Extra")!, "extra");

        SceneManager.UnloadSceneAsync("Extra");
        Assert.Equal(new[] { "extra" }, ran);
        SceneManager.LoadScene("Two");
        Assert.Equal(new[] { "extra", "one" }, ran);
        // A new scene under the old name does not bring the spent reset back, and neither does the
        // engine reset after it.
        SceneManager.LoadScene("One");
        EngineLoop.Reset();
        Assert.Equal(new[] { "extra", "one" }, ran);
    }

    [Fact]
    public void ASceneBoundResetMadeWhileTheSceneBuildsWaitsForItAndOneMadeTooLateRunsAtOnce()
    {
        global::Ridgerunner.Engine.Scene? built = null;
        // Binds to the scene while its callback is still building it, before the load has
        // completed.
        SceneManager.Register("Built", s => { built = s; WithScene(s, "built"); new GameObject("x"); });
        SceneManager.LoadScene("Built");
        Assert.Empty(ran);
        Assert.Contains("test.built", StaticState.SceneOwners);

        // The engine reset takes the loaded scene down, which runs the bound callback and removes
        // its owner.
        EngineLoop.Reset();
        Assert.Equal(new[] { "built" }, ran);
        Assert.DoesNotContain("test.built", StaticState.SceneOwners);

        // The scene is already gone, so the callback runs inside this very call.
        WithScene(built!, "late");
        Assert.Equal(new[] { "built", "late" }, ran);
    }

    [Fact]
    public void EngineSystemsThatListenForTheResetAreRegisteredUnderTheirOwnNames()
    {
        // Forces the static initialisation in which the type registers itself; otherwise the
        // result would depend on whether an earlier test had touched Terrain.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(global::Ridgerunner.Engine.Terrain.Terrain).TypeHandle);
        Assert.True(StaticState.IsRegistered(typeof(global::Ridgerunner.Engine.Terrain.Terrain)));
        // An owner in System would mean that a framework type was recorded instead of the engine
        // type that listens.
        Assert.DoesNotContain(StaticState.Owners, o => o.StartsWith("System.", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryStaticOfTheEngineRegistersItsResetOrSaysWhyItIsKept()
    {
        var unowned = StaticState.Unowned(typeof(EngineLoop).Assembly);
        Assert.True(unowned.Count == 0, "statics without an owner:\n" + string.Join("\n", unowned));
    }
}
