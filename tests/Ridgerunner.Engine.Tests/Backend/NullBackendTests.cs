/*
 * Runs the engine loop without a window and checks how many frames pass, how time advances and how
 * a run ends. Each test passes a Started callback or other options to NullBackend.Run, which
 * returns the number of frames run. Small components placed in the scene by Started record what
 * happened or end the run early.
 */
using Ridgerunner.Engine.Backend;
using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Tests.Backend;

public class NullBackendTests : EngineTest
{
    private sealed class QuitCounter : Component
    {
        /// <summary>
        /// Static, so the test can read the counts after the run without holding the component. The
        /// constructor below zeroes them, because they would otherwise carry over between tests.
        /// </summary>
        public static int Quits;
        public static int Frames;
        protected override void Update() => Frames++;
        protected override void OnApplicationQuit() => Quits++;
    }

    private sealed class QuitsAt : Component
    {
        public int Frame = 5;
        /// <summary>
        /// FrameCount is still 0 during the first Update, so one is added to count from 1: with
        /// Frame at 5, the quit comes in the fifth Update.
        /// </summary>
        protected override void Update() { if (Time.FrameCount + 1 == Frame) Application.Quit(); }
    }

    public NullBackendTests() { QuitCounter.Quits = 0; QuitCounter.Frames = 0; }

    [Fact]
    public void RunsTheFramesAskedAtAFixedStepAndQuitsOnce()
    {
        bool startedBeforeFirstFrame = false;
        int frames = new NullBackend().Run(new RunOptions
        {
            MaxFrames = 30,
            Started = () =>
            {
                // Noted here and asserted after the run, which shows that Started is called before
                // any frame has passed.
                startedBeforeFirstFrame = Time.FrameCount == 0;
                new GameObject("Probe").AddComponent<QuitCounter>();
            },
        });
        Assert.Equal(30, frames);
        Assert.True(startedBeforeFirstFrame);
        Assert.Equal(30, QuitCounter.Frames);
        // Thirty frames of a sixtieth of a second make half a second, however long the run really
        // took.
        Assert.Equal(0.5f, Time.UnscaledTime, 1E-4f);
        Assert.Equal(1, QuitCounter.Quits);
        Assert.True(Application.IsHeadless);
    }

    [Fact]
    public void TheGameQuittingEndsTheRunAfterThatFrame()
    {
        int frames = new NullBackend().Run(new RunOptions
        {
            MaxFrames = 100,
            Started = () =>
            {
                var go = new GameObject("Game");
                go.AddComponent<QuitCounter>();
                go.AddComponent<QuitsAt>().Frame = 5;
            },
        });
        // The frame in which the game quits is finished and counted, so the result is 5 and the
        // limit of 100 is not reached.
        Assert.Equal(5, frames);
        Assert.Equal(1, QuitCounter.Quits);
    }

    [Fact]
    public void AScreenshotCannotBeTakenHeadlessAndSaysSo()
    {
        new NullBackend().Run(new RunOptions { MaxFrames = 1, ScreenshotPath = "/tmp/none.png" });
        Assert.Contains(Logs.Warnings, w => w.Contains("no picture can be taken"));
    }

    [Fact]
    public void EachFrameStartsWithAFreshOverlay()
    {
        new NullBackend().Run(new RunOptions
        {
            MaxFrames = 3,
            Started = () => new GameObject("Writer").AddComponent<OverlayWriter>(),
        });
        // The writer adds one rectangle in each of three frames. A single one in the last frame
        // means that the earlier ones were cleared; otherwise there would be three.
        Assert.Single(Overlay.LastFrame);
        Assert.Equal(0, Overlay.Current.Count);
    }

    private sealed class OverlayWriter : Component
    {
        protected override void LateUpdate() => Overlay.Current.Rect(0, 0, 10, 10, Color.White);
    }
}
