/*
 * Verifies how a frame time becomes scaled time, unscaled time and fixed physics steps. Each test
 * sets the static time scale where needed, ticks the loop and reads the clock or a component that
 * counts its FixedUpdate calls.
 */
namespace Ridgerunner.Engine.Tests.Timing;

public class TimeTests : EngineTest
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]     // 2.5 steps: two now, the half carries over
    [InlineData(1f / 60f, 1f, 0)]  // less than one step
    [InlineData(0.1f, 0f, 0)]      // paused
    [InlineData(0.1f, 0.5f, 2)]    // slow motion
    [InlineData(2f, 1f, 8)]        // a stall: bounded by the steps-per-frame cap
    public void FixedStepsPerFrame(float frame, float scale, int expected)
    {
        var c = new GameObject("C").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        // Scaled time is what buys steps: 0.1 s at half scale gives 0.05 s, or 2.5 steps of 0.02
        // s, so two run.
        EngineLoop.Tick(frame);
        Assert.Equal(expected, c.Steps);
    }

    [Fact]
    public void SixtyFramesAtSixtyHertzRunFiftyStepsAndFixedUpdateSeesTheFixedStep()
    {
        var c = new GameObject("C").AddComponent<StepCounter>();
        EngineLoop.Step(60, 1f / 60f);
        // Sixty rounded sixtieths may add up to just under one second, which leaves the fiftieth
        // step for the next frame.
        Assert.InRange(c.Steps, 49, 50);
        Assert.Equal(0.02f, c.SeenDelta);
        Assert.Equal(1f, Time.Now, 3);
        Assert.Equal(60, Time.FrameCount);
    }

    [Fact]
    public void TimeScaleRules()
    {
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
        // The scale is already zero, so the check is that NaN does not stick.
        Time.TimeScale = float.NaN;
        Assert.Equal(0f, Time.TimeScale);
        EngineLoop.Tick(0.1f);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.RealtimeSinceStartup, 5);
        Time.TimeScale = 2f;
        EngineLoop.Tick(0.1f);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
    }

    [Fact]
    public void AHugeOrBrokenFrameTimeIsBounded()
    {
        EngineLoop.Tick(float.PositiveInfinity);
        EngineLoop.Tick(-1f);
        EngineLoop.Tick(10f);
        // The three ticks together may advance the clock by just a third of a second.
        Assert.Equal(1f / 3f, Time.Now, 4);
    }
}
