/*
 * Measures the mixed output itself: frequency, level, distance, panning, buses, the limiter and
 * memory use. The tests share one pattern: set up instances, mix and discard a short stretch so
 * that changes have settled, then mix again and measure. Expected figures follow from the test
 * events, whose tones have amplitude 0.5, multiplied by the gains in play. Positional tests also
 * need a listener, made with ListenerAt, before they mix.
 */
using System.Numerics;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Engine.Tests.Audio;

public class MixTests : AudioTest
{
    [Fact]
    public void ASineEventComesOutAtItsFrequencyAndAmplitudeOnBothSides()
    {
        var e = AudioEngine.CreateInstance("event:/Tone");
        e.Start();
        var mix = MixSeconds(0.5f);
        foreach (var ch in new[] { Channel(mix, 0), Channel(mix, 1) })
        {
            // Leaves out the first 2000 samples so that the start of the sound can't colour the
            // figures.
            var steady = ch[2000..];
            Assert.InRange(ZeroCrossingFrequency(steady), 439f, 441f);
            Assert.InRange(Peak(steady), 0.495f, 0.505f);
            // The RMS of a sine is its peak over the square root of two, here about 0.354.
            Assert.InRange(Rms(steady), 0.5f / MathF.Sqrt(2f) - 0.005f, 0.5f / MathF.Sqrt(2f) + 0.005f);
        }
    }

    [Fact]
    public void InstanceVolumeAndPitchScaleTheOutput()
    {
        var e = AudioEngine.CreateInstance("event:/Tone");
        e.Start();
        e.SetVolume(0.5f);
        e.SetPitch(2f);
        // Both settings were changed after Start, so this stretch is thrown away. What follows
        // should be 440 × 2 = 880 Hz at a peak of 0.5 × 0.5 = 0.25.
        MixSeconds(0.05f);
        var steady = Channel(MixSeconds(0.3f), 0);
        Assert.InRange(ZeroCrossingFrequency(steady), 878f, 882f);
        Assert.InRange(Peak(steady), 0.245f, 0.255f);
    }

    /// <summary>
    /// The curve maps 0, 1 and 2 to factors 0.5, 1 and 2, applied to the layer's 300 Hz.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f)]
    [InlineData(1f, 300f)]
    [InlineData(2f, 600f)]
    public void APitchCurveOverAParameterSetsTheFrequency(float pitch, float hz)
    {
        var e = AudioEngine.CreateInstance("event:/Tuned");
        e.SetParameterValue("Pitch", pitch);
        e.Start();
        MixSeconds(0.02f);
        Assert.InRange(ZeroCrossingFrequency(Channel(MixSeconds(0.3f), 0)), hz * 0.995f, hz * 1.005f);
    }

    [Fact]
    public void AVolumeCurveOverAParameterSetsTheLevel()
    {
        var e = AudioEngine.CreateInstance("event:/Tuned");
        e.Start();
        e.SetParameterValue("Level", 0.25f);
        MixSeconds(0.05f);
        // The curve is a straight line from 0 to 1, so 0.25 × 0.5 gives a peak of 0.125.
        Assert.InRange(Peak(Channel(MixSeconds(0.1f), 0)), 0.12f, 0.13f);
        e.SetParameterValue("Level", 0f);
        MixSeconds(0.02f);
        // Level 0 must give exact silence, not just a very low level.
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));
    }

    /// <summary>
    /// The near level holds up to the minimum distance of 2. Linear gain is then (40 - d) / 38, so
    /// 39 gives 1 / 38, about 0.026; inverse gain is 2 / d, so 20 gives 0.1.
    /// </summary>
    public static TheoryData<string, float, float> Distances => new()
    {
        // event, distance, expected gain relative to the near level (±0.02)
        { "event:/Tone3D", 1f, 1f },
        { "event:/Tone3D", 21f, 0.5f },     // linear: halfway between 2 and 40
        { "event:/Tone3D", 39f, 0.026f },
        { "event:/Tone3D", 60f, 0f },       // beyond the maximum: silent
        { "event:/ToneInverse", 4f, 0.5f }, // inverse: 2 / 4
        { "event:/ToneInverse", 20f, 0.1f },
        { "event:/ToneInverse", 80f, 0.05f }, // held at 2 / 40 beyond the maximum
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void ThreeDimensionalEventsFadeWithDistance(string path, float distance, float expected)
    {
        ListenerAt(Vector3.Zero);
        var e = AudioEngine.CreateInstance(path);
        e.Set3DAttributes(new Vector3(0, 0, distance));    // straight ahead: both sides alike
        e.Start();
        MixSeconds(0.02f);
        var mix = MixSeconds(0.1f);
        float left = Peak(Channel(mix, 0)), right = Peak(Channel(mix, 1));
        // Dividing by the tone's own amplitude of 0.5 leaves the distance gain alone.
        Assert.InRange(left / 0.5f, expected - 0.02f, expected + 0.02f);
        Assert.InRange(right, left - 0.005f, left + 0.005f);
    }

    /// <summary>
    /// Channel 0 is left and 1 is right, so +x must favour channel 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(-10f, 0)]
    public void ASourceToOneSideIsLouderOnThatSide(float x, int louder)
    {
        ListenerAt(Vector3.Zero);
        var e = AudioEngine.CreateInstance("event:/ToneInverse");
        e.Set3DAttributes(new Vector3(x, 0, 0));
        e.Start();
        MixSeconds(0.02f);
        var mix = MixSeconds(0.1f);
        float loud = Rms(Channel(mix, louder)), quiet = Rms(Channel(mix, 1 - louder));
        // Rules out silence first, since the comparison below says little about two empty
        // channels. At distance 10 the inverse gain is 2 / 10.
        Assert.True(loud > 0.05f);
        Assert.True(quiet < loud * 0.01f, $"{quiet} vs {loud}");
    }

    [Fact]
    public void PanningFollowsTheListenersTurn()
    {
        // Turned to face +x, a source at +x is straight ahead and one at +z is on the left.
        var ears = ListenerAt(Vector3.Zero);
        ears.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var e = AudioEngine.CreateInstance("event:/ToneInverse");
        // To an unturned listener this source would be straight ahead and equal on both sides, so
        // a difference can only come from the turn.
        e.Set3DAttributes(new Vector3(0, 0, 10));
        e.Start();
        MixSeconds(0.02f);
        var mix = MixSeconds(0.1f);
        Assert.True(Rms(Channel(mix, 0)) > 10f * Rms(Channel(mix, 1)));
    }

    [Fact]
    public void TheLastEnabledListenerHearsAndTheOneBeforeTakesOverWhenItGoes()
    {
        // The order matters: the listener made last is the one that hears, so the near one comes
        // second.
        var first = ListenerAt(new Vector3(100, 0, 0));
        var second = ListenerAt(Vector3.Zero);
        var e = AudioEngine.CreateInstance("event:/Tone3D");
        e.Set3DAttributes(new Vector3(0, 0, 1));
        e.Start();
        MixSeconds(0.02f);
        // The source is 1 from the second listener, inside the minimum distance, and so at full
        // level.
        Assert.True(Peak(MixSeconds(0.05f)) > 0.4f);
        EngineObject.DestroyImmediate(second);
        MixSeconds(0.02f);
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));   // 100 m away, beyond the linear maximum
        Assert.True(first.Alive());
    }

    [Fact]
    public void BusVolumesScaleTheirEventsAndZeroMutes()
    {
        var tone = AudioEngine.CreateInstance("event:/Tone");   // SFX bus
        tone.Start();
        var sfx = AudioEngine.GetBus("bus:/SFX");
        sfx.Volume = 0.5f;
        MixSeconds(0.05f);
        Assert.InRange(Peak(MixSeconds(0.05f)), 0.245f, 0.255f);
        sfx.Volume = 0f;
        MixSeconds(0.02f);
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));

        // Back to full, so the silence that follows can only come from the master bus.
        sfx.Volume = 1f;
        AudioEngine.MasterBus.Mute = true;
        MixSeconds(0.02f);
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));
    }

    [Fact]
    public void OneBusDoesNotTouchAnother()
    {
        AudioEngine.GetBus("bus:/Music").Volume = 0f;
        var beep = AudioEngine.CreateInstance("event:/Beep");  // Voice bus
        beep.Start();
        MixSeconds(0.02f);
        // Only 0.07 s has been mixed, well within Beep's 0.25 s, so the full 0.5 should still be
        // there.
        Assert.InRange(Peak(MixSeconds(0.05f)), 0.49f, 0.51f);
    }

    [Fact]
    public void AnUnknownBusIsAStandInThatChangesNothingAndLogsOnce()
    {
        var bus = AudioEngine.GetBus("bus:/Nope");
        Assert.False(bus.IsValid);
        bus.Volume = 0f;
        AudioEngine.GetBus("bus:/Nope");
        Assert.Single(Logs.Warnings, w => w.Contains("bus:/Nope"));
        var tone = AudioEngine.CreateInstance("event:/Tone");
        tone.Start();
        MixSeconds(0.02f);
        Assert.True(Peak(MixSeconds(0.05f)) > 0.4f);
    }

    [Fact]
    public void TheLimiterKeepsALoudPileUpInsideFullScale()
    {
        // Twelve equal tones started together add up in step to about 12 × 0.5 = 6, far over full
        // scale.
        for (int i = 0; i < 12; i++) AudioEngine.CreateInstance("event:/Tone").Start();
        var mix = MixSeconds(0.1f);
        Assert.True(Peak(mix) <= AudioEngine.LimiterCeiling);
        // The limiter must hold the sum near the top and not simply turn it down.
        Assert.True(Peak(mix) > 0.95f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1.0f)]
    [InlineData(1.8f)]
    [InlineData(40f)]
    [InlineData(1e6f)]
    public void TheLimiterNeverReachesFullScaleAndKeepsQuietSamples(float x)
    {
        float y = AudioEngine.Limit(x);
        // Positive and negative samples must be shaped alike.
        Assert.Equal(-y, AudioEngine.Limit(-x));
        // Samples up to 0.8 pass through untouched; louder ones are squeezed between 0.8 and the
        // ceiling.
        if (x <= 0.8f) Assert.Equal(x, y);
        else Assert.InRange(y, 0.8f, AudioEngine.LimiterCeiling);
        // A louder input may never come out quieter, which would fold the wave over.
        Assert.True(AudioEngine.Limit(x * 1.01f) >= y);
    }

    [Fact]
    public void MixingInSteadyStateAllocatesNothing()
    {
        ListenerAt(Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            // Gust feeds the instance volume to its wind input, so the different volumes and
            // places exercise the curve, distance and panning work together.
            var e = AudioEngine.CreateInstance("event:/Gust");
            e.SetVolume(0.3f + i * 0.1f);
            e.Set3DAttributes(new Vector3(i * 5, 0, 10));
            e.Start();
        }
        AudioEngine.CreateInstance("event:/Tone").Start();
        var buf = new float[3072 * 2];
        // One mix before counting keeps first-use allocations out of the figure.
        AudioEngine.Mix(buf, 3072);
        // The count covers this thread only. Keep anything that allocates, such as a message
        // string or a new array, out of the stretch between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) AudioEngine.Mix(buf, 3072);
        AudioEngine.Advance(3072);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
