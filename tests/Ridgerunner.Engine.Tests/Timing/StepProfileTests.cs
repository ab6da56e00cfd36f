/*
 * Checks that the step profiler credits time to the right loop section and component type. A
 * component burns a known amount of time in each callback, the loop runs a fixed number of frames,
 * and the totals are compared with the expected sums. The profiler's state is static, so it is
 * cleared before measuring and switched off and cleared again in Dispose.
 */
using System.Diagnostics;

namespace Ridgerunner.Engine.Tests.Timing;

public class StepProfileTests : EngineTest
{
    private sealed class Busy : Component
    {
        public static double UpdateMs, FixedMs;
        /// <summary>
        /// Spins instead of sleeping, so the callback lasts at least the requested time without
        /// depending on the scheduler's sleep granularity.
        /// </summary>
        private static void Spin(double ms)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < ms) { }
        }
        protected override void Update() => Spin(UpdateMs);
        protected override void FixedUpdate() => Spin(FixedMs);
    }

    public override void Dispose()
    {
        StepProfile.Enabled = false;
        StepProfile.Clear();
        base.Dispose();
    }

    [Fact]
    public void SectionsAndBehavioursGetTheTimeSpentInThem()
    {
        Busy.UpdateMs = 2;
        Busy.FixedMs = 1;
        new GameObject("busy").AddComponent<Busy>();
        StepProfile.Clear();
        StepProfile.Enabled = true;
        // Ten frames of 1/50 s: one physics step each.
        EngineLoop.Step(10, Time.DefaultFixedDeltaTime);

        // Ten updates of 2 ms make 20 ms; the high upper bound leaves room for a busy machine.
        Assert.InRange(StepProfile.Milliseconds(StepSection.Update), 19.5, 200);
        Assert.InRange(StepProfile.Milliseconds(StepSection.FixedUpdate), 9.5, 100);
        // ToDictionary throws on a repeated key, so this also requires a single row per section
        // for the type.
        var own = StepProfile.Behaviours().Where(b => b.Type == typeof(Busy)).ToDictionary(b => b.Section, b => b.Ms);
        Assert.Equal(new[] { StepSection.FixedUpdate, StepSection.Update }, own.Keys.Order());
        Assert.True(own[StepSection.Update] <= StepProfile.Milliseconds(StepSection.Update));
        Assert.InRange(own[StepSection.Update], 19.5, 200);

        // Off, nothing more is counted; a reset between races keeps the totals.
        StepProfile.Enabled = false;
        double update = StepProfile.Milliseconds(StepSection.Update);
        EngineLoop.Step(5, Time.DefaultFixedDeltaTime);
        Assert.Equal(update, StepProfile.Milliseconds(StepSection.Update));
        EngineLoop.Reset();
        Assert.Equal(update, StepProfile.Milliseconds(StepSection.Update));
        StepProfile.Clear();
        Assert.Equal(0, StepProfile.Milliseconds(StepSection.Update));
        Assert.Empty(StepProfile.Behaviours());
    }
}
