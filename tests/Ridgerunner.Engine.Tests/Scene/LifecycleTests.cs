using System.Collections;

namespace Ridgerunner.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    private static readonly List<string> Calls = new();

    private sealed class Probe : Component
    {
        public string Label = "";
        private string L => Label.Length > 0 ? Label : GameObject.Name;
        protected override void Awake() => Calls.Add($"{L}.Awake");
        protected override void OnEnable() => Calls.Add($"{L}.OnEnable");
        protected override void Start() => Calls.Add($"{L}.Start");
        protected override void Update() => Calls.Add($"{L}.Update");
        protected override void FixedUpdate() => Calls.Add($"{L}.FixedUpdate");
        protected override void LateUpdate() => Calls.Add($"{L}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{L}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{L}.OnDestroy");
    }

    public LifecycleTests() { Calls.Clear(); }

    [Fact]
    public void SmokeOrder()
    {
        var a = new GameObject("A");
        a.AddComponent<Probe>();
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<Probe>();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, Calls);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        Assert.Equal(new[] { "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Calls);
        Calls.Clear();
        a.SetActive(false);
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable" }, Calls);
        Calls.Clear();
        EngineObject.Destroy(a);
        Assert.True(a.IsAlive);
        EngineLoop.Tick(0.001f);
        Assert.Equal(new[] { "A.OnDestroy", "B.OnDestroy" }, Calls);
        Assert.True(a == null);
        Assert.True(b == null);
    }
}
