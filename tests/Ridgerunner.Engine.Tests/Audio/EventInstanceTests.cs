/*
 * Follows event instances through their life: created, started, stopped or released, and freed.
 * Time moves only when a test mixes, so each test picks its mix lengths to land just before or
 * after a known moment, such as the 0.25 s end of Beep or the 0.1 s fade of Tuned. Stopping and
 * freeing are separate: a stopped instance keeps a valid handle until it is released. The last
 * test is the exception on timing, as it turns AutoAdvance on and lets engine frames move the
 * audio.
 */
using System.Numerics;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Engine.Tests.Audio;

public class EventInstanceTests : AudioTest
{
    [Fact]
    public void AnUnknownEventGivesAnInvalidInstanceWhoseEveryCallDoesNothingAndLogsOncePerPath()
    {
        var a = AudioEngine.CreateInstance("event:/Nope");
        var b = AudioEngine.CreateInstance("event:/Nope");
        var c = AudioEngine.CreateInstance("event:/Other");
        // A handle that no call ever created must act like one for an unknown event.
        EventInstance never = default;

        foreach (var e in new[] { a, b, c, never })
        {
            Assert.False(e.IsValid);
            e.Start();
            e.SetVolume(1f);
            e.Set3DAttributes(new Vector3(1, 2, 3));
            e.SetParameterValue("RPM", 3f);
            var p = e.GetParameter("RPM");
            Assert.False(p.IsValid);
            p.SetValue(2f);
            Assert.Equal(0f, p.GetValue());
            Assert.Equal(PlaybackState.Stopped, e.GetPlaybackState());
            Assert.Equal(0f, e.GetVolume());
            e.Stop();
            e.Release();
        }
        Assert.Equal(0, AudioEngine.InstanceCount);
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));
        // Two creations with the same path share one warning, and the one-shot below must not add
        // another.
        Assert.Single(Logs.Warnings, w => w.Contains("event:/Nope"));
        Assert.Single(Logs.Warnings, w => w.Contains("event:/Other"));
        AudioEngine.PlayOneShot("event:/Nope");
        Assert.Single(Logs.Warnings, w => w.Contains("event:/Nope"));
    }

    [Fact]
    public void AnUnknownParameterIsAnInvalidHandleLoggedOnceAndOtherParametersStillWork()
    {
        var e = AudioEngine.CreateInstance("event:/Tuned");
        Assert.False(e.GetParameter("Nope").IsValid);
        // The second lookup of the same bad name, by another route, must not log again.
        e.SetParameterValue("Nope", 1f);
        Assert.Single(Logs.Warnings, w => w.Contains("Nope") && w.Contains("event:/Tuned"));

        var pitch = e.GetParameter("Pitch");
        Assert.True(pitch.IsValid);
        pitch.SetValue(1.5f);
        Assert.Equal(1.5f, e.GetParameterValue("Pitch"));
    }

    /// <summary>
    /// Pitch runs from 0 to 2, so 5 becomes 2, -1 becomes 0 and 0.25 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void ParameterValuesAreClampedToTheirRange(float set, float expected)
    {
        var e = AudioEngine.CreateInstance("event:/Tuned");
        e.SetParameterValue("Pitch", set);
        Assert.Equal(expected, e.GetParameterValue("Pitch"));
    }

    [Fact]
    public void NotANumberIsIgnoredWithOneLogLine()
    {
        var e = AudioEngine.CreateInstance("event:/Tuned");
        e.SetParameterValue("Pitch", float.NaN);
        e.SetParameterValue("Pitch", float.NaN);
        e.SetVolume(float.PositiveInfinity);
        // Both values keep their default of 1: a rejected number leaves the old one in place and
        // is not clamped.
        Assert.Equal(1f, e.GetParameterValue("Pitch"));
        Assert.Equal(1f, e.GetVolume());
        // One line for the two NaN calls on Pitch and one for the volume.
        Assert.Equal(2, Logs.Warnings.Count());
    }

    [Fact]
    public void StartGoesThroughStartingToPlayingAtTheNextMixedBlock()
    {
        var e = AudioEngine.CreateInstance("event:/Tone");
        Assert.Equal(PlaybackState.Stopped, e.GetPlaybackState());
        e.Start();
        Assert.Equal(PlaybackState.Starting, e.GetPlaybackState());
        // Start only marks the instance; a mix is needed before it counts as playing.
        MixSeconds(0.01f);
        Assert.Equal(PlaybackState.Playing, e.GetPlaybackState());
    }

    [Fact]
    public void ReleaseLetsAOneShotPlayOutThenFreesIt()
    {
        var e = AudioEngine.CreateInstance("event:/Beep");   // 0.25 s
        e.Start();
        e.Release();
        // Release gives up the instance but leaves the handle valid while the sound is still
        // running.
        Assert.True(e.IsValid);
        var first = MixSeconds(0.2f);
        // A sine of amplitude 0.5 has an RMS of about 0.35, so 0.2 tells sound from silence with
        // room to spare.
        Assert.True(Rms(first) > 0.2f);
        Assert.True(e.IsValid);
        Assert.Equal(PlaybackState.Playing, e.GetPlaybackState());

        // Brings the total to 0.3 s, past the 0.25 s length, where the released instance is freed.
        MixSeconds(0.1f);
        Assert.False(e.IsValid);
        Assert.Equal(PlaybackState.Stopped, e.GetPlaybackState());
        Assert.Equal(0, AudioEngine.InstanceCount);
    }

    [Fact]
    public void AnUnreleasedOneShotStopsAtItsEndAndCanBeStartedAgain()
    {
        var e = AudioEngine.CreateInstance("event:/Beep");
        e.Start();
        MixSeconds(0.3f);
        Assert.Equal(PlaybackState.Stopped, e.GetPlaybackState());
        Assert.True(e.IsValid);
        // Without a Release the handle outlives the end of the sound, so Start plays it from the
        // beginning again.
        e.Start();
        Assert.True(Rms(MixSeconds(0.1f)) > 0.2f);
    }

    [Fact]
    public void StopAndReleaseMakeTheInstanceInvalidAtOnce()
    {
        var e = AudioEngine.CreateInstance("event:/Tone");
        e.Start();
        MixSeconds(0.05f);
        e.Stop(StopMode.Immediate);
        // Already stopped, the instance has nothing left to play, so Release frees it without
        // waiting for a mix.
        e.Release();
        Assert.False(e.IsValid);
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));
    }

    [Fact]
    public void AReleasedLoopFadesOutOverItsFadeTimeAndIsThenFreed()
    {
        var e = AudioEngine.CreateInstance("event:/Tuned");   // fade-out 0.1 s
        e.Start();
        MixSeconds(0.05f);
        // A loop has no end of its own to wait for, so releasing it starts the fade-out.
        e.Release();
        Assert.Equal(PlaybackState.Stopping, e.GetPlaybackState());
        var fade = Channel(MixSeconds(0.05f), 0);
        Assert.True(e.IsValid);
        // Compares the first and last 200 samples of the fade's first half; the level must already
        // be falling.
        Assert.True(Rms(fade[..200]) > Rms(fade[^200..]));
        // 0.05 + 0.08 s passes the 0.1 s fade, after which the slot is given back.
        MixSeconds(0.08f);
        Assert.False(e.IsValid);
    }

    [Fact]
    public void StopAllowingFadeOutIsStoppingThenStoppedWhileStopImmediateSilencesAtOnce()
    {
        var fading = AudioEngine.CreateInstance("event:/Tuned");
        var cut = AudioEngine.CreateInstance("event:/Tone");
        fading.Start(); cut.Start();
        MixSeconds(0.02f);
        fading.Stop(StopMode.AllowFadeOut);
        cut.Stop(StopMode.Immediate);
        Assert.Equal(PlaybackState.Stopping, fading.GetPlaybackState());
        Assert.Equal(PlaybackState.Stopped, cut.GetPlaybackState());
        MixSeconds(0.15f);
        Assert.Equal(PlaybackState.Stopped, fading.GetPlaybackState());
        // Neither instance was released, so both handles outlast the stop.
        Assert.True(fading.IsValid && cut.IsValid);
        Assert.Equal(0f, Peak(MixSeconds(0.02f)));
    }

    [Fact]
    public void PlayOneShotPlaysAndFreesItself()
    {
        AudioEngine.PlayOneShot("event:/Beep", Vector3.Zero);
        Assert.Equal(1, AudioEngine.InstanceCount);
        Assert.True(Rms(MixSeconds(0.2f)) > 0.2f);
        MixSeconds(0.1f);
        Assert.Equal(0, AudioEngine.InstanceCount);
    }

    [Fact]
    public void FreedSlotsAreReusedWithoutReviveingOldHandles()
    {
        var old = AudioEngine.CreateInstance("event:/Tone");
        // Never started, so it is freed at once. Creating fresh only after this gives it the
        // chance to take the freed place, which is the case the old handle must survive.
        old.Release();
        Assert.False(old.IsValid);
        var fresh = AudioEngine.CreateInstance("event:/Tone");
        Assert.True(fresh.IsValid);
        Assert.False(old.IsValid);
        Assert.NotEqual(old.Handle, fresh.Handle);
    }

    [Fact]
    public void WithoutAnOutputFramesMoveOnSilentlyEachFrameEvenAtTimeScaleZero()
    {
        // The base constructor turned this off; here the engine's frames must move the audio
        // without any call to Mix.
        AudioEngine.AutoAdvance = true;
        Time.TimeScale = 0f;
        var e = AudioEngine.CreateInstance("event:/Beep");
        e.Start();
        e.Release();
        // Five steps of 1/30 s make about 0.17 s, short of Beep's 0.25 s; the next five reach 0.33
        // s and pass it.
        EngineLoop.Step(5, 1f / 30f);
        Assert.True(e.IsValid);
        EngineLoop.Step(5, 1f / 30f);
        Assert.False(e.IsValid);
        // Ten steps are a third of a second of frames, with one frame of slack for rounding.
        // Mixing by hand in this test would upset the count.
        Assert.InRange(AudioEngine.FramesProcessed, (long)(Rate * 10 / 30f) - 1, (long)(Rate * 10 / 30f) + 1);
    }
}
