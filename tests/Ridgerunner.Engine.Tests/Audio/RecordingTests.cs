/*
 * Plays test events through the audio engine and inspects the captured samples as arrays: level,
 * frequency, length and silence. Sound moves forward either by EngineLoop.Tick, which feeds a
 * started AudioRecorder, or by MixSeconds, which returns the mix as interleaved stereo. Taps are
 * attached before the stretch of mixing they should capture, and their samples line up with that
 * mix. The last tests leave playback aside: they check WAV files byte by byte and by reading them
 * back, and run the pitch measure on computed tones and noise.
 */
using System.Numerics;
using Ridgerunner.Engine.Audio;

namespace Ridgerunner.Engine.Tests.Audio;

/// <summary>The recording output, taps on buses and instances, and WAV files written from them.</summary>
public class RecordingTests : AudioTest
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_recorder_mixes_each_frames_real_time_and_leaves_when_disposed()
    {
        var e = AudioEngine.CreateInstance("event:/Tone");
        e.Start();
        var rec = AudioRecorder.Start();
        Assert.Same(rec, AudioEngine.Output);
        // The lower bound below is one sample short because 1/60 has no exact float value, so the
        // last whole sample may still be pending.
        for (int i = 0; i < 90; i++) EngineLoop.Tick(Frame);
        // Frame times that are not whole samples add up without drift: 90 frames are 1.5 s.
        Assert.InRange(rec.Frames, Rate * 3 / 2 - 1, Rate * 3 / 2);
        var left = rec.Channel(0);
        // The first 2000 samples are skipped so that the start of the sound does not affect the
        // measured frequency.
        Assert.InRange(ZeroCrossingFrequency(left[2000..]), 439f, 441f);
        Assert.InRange(Peak(left), 0.495f, 0.505f);

        // The time scale does not pause the sound.
        Time.TimeScale = 0f;
        // One tick adds a sixtieth of a second, 735 samples at 44100 per second. The range allows
        // one either way because the count before it may itself be one short.
        EngineLoop.Tick(Frame);
        Assert.InRange(rec.Frames - Rate * 3 / 2, 734, 736);

        rec.Dispose();
        Assert.Null(AudioEngine.Output);
        // The count is read after Dispose, so this also shows that a finished recording can still
        // be read; the next tick must add nothing to it.
        int held = rec.Frames;
        EngineLoop.Tick(Frame);
        Assert.Equal(held, rec.Frames);
    }

    [Fact]
    public void A_tap_leaves_the_mix_exactly_as_it_was()
    {
        // Builds the same scene each time, so the taps are the only difference between the two
        // mixes.
        float[] Run(bool tapped)
        {
            ListenerAt(Vector3.Zero);
            var near = AudioEngine.CreateInstance("event:/Tone3D");
            // A 3-4-5 offset: five units away and to one side, so distance and direction both
            // shape the sound being tapped.
            near.Set3DAttributes(new Vector3(3, 0, 4));
            near.Start();
            var beep = AudioEngine.CreateInstance("event:/Beep");
            beep.Start();
            if (tapped) { AudioEngine.TapInstance(near); AudioEngine.TapBus(AudioEngine.VoiceBusPath); }
            return MixSeconds(0.4f);
        }
        var plain = Run(false);
        // The second run must start from the same state as the first, or sounds left over from it
        // would join the mix. The definitions and the manual advance are therefore set again after
        // the reset.
        EngineLoop.Reset();
        AudioEngine.UseDefinitions(TestEvents, "test events");
        AudioEngine.AutoAdvance = false;
        // The arrays are compared without a tolerance, so even a rounding difference caused by
        // tapping fails.
        Assert.Equal(plain, Run(true));
    }

    [Fact]
    public void An_instance_tap_hears_that_instance_alone_placed_and_a_bus_tap_hears_its_bus_after_its_volume()
    {
        ListenerAt(Vector3.Zero);
        var tone = AudioEngine.CreateInstance("event:/ToneInverse");
        tone.Set3DAttributes(new Vector3(0, 0, 4));     // inverse roll-off: half the level
        tone.Start();
        var beep = AudioEngine.CreateInstance("event:/Beep");
        beep.Start();
        // The voice tap's peak of about 0.25 below depends on this: the beep's own level of about
        // 0.5 is halved by the bus. A tap taken before the volume would read 0.5.
        AudioEngine.GetBus(AudioEngine.VoiceBusPath).Volume = 0.5f;
        var toneTap = AudioEngine.TapInstance(tone);
        var voiceTap = AudioEngine.TapBus(AudioEngine.VoiceBusPath);
        var mix = MixSeconds(0.2f);

        // The mix holds two values per frame, left and right, so half its length is the number of
        // frames.
        Assert.Equal(mix.Length / 2, toneTap.Frames);
        var t = toneTap.Channel(0)[2000..];
        Assert.InRange(ZeroCrossingFrequency(t), 439f, 441f);
        Assert.InRange(Peak(t), 0.24f, 0.26f);
        var v = voiceTap.Channel(0)[2000..];
        Assert.InRange(DominantFrequency(v, 300f, 1500f, 10f), 990f, 1010f);
        Assert.InRange(Peak(v), 0.24f, 0.26f);
        // Together the two taps are the whole mix (all of it stays below the limiter).
        var sum = toneTap.Samples.ToArray().Zip(voiceTap.Samples.ToArray(), (a, b) => a + b).ToArray();
        // Compared to five decimals, since adding the two taps here may round differently from the
        // engine's own summing.
        for (int i = 0; i < mix.Length; i++) Assert.Equal(mix[i], sum[i], 5);
    }

    [Fact]
    public void A_tap_on_a_freed_instance_or_an_unknown_bus_stays_silent_and_a_removed_tap_stops()
    {
        var beep = AudioEngine.CreateInstance("event:/Beep");
        beep.Start();
        // Released while still playing: the beep sounds on to its end and only then is its slot
        // freed. The tap is attached in between, while the handle still refers to it.
        beep.Release();
        var beepTap = AudioEngine.TapInstance(beep);
        var unknown = AudioEngine.TapBus("bus:/Nowhere");
        var invalid = AudioEngine.TapInstance(default);
        var tone = AudioEngine.CreateInstance("event:/Tone");
        tone.Start();
        var toneTap = AudioEngine.TapInstance(tone);

        MixSeconds(0.5f);      // the beep (0.25 s) ends and is freed
        Assert.False(beep.IsValid);
        // Starts at 0.3 s, a little after the 0.25 s beep has ended, so only the silence that
        // follows is measured.
        var late = beepTap.Channel(0)[(int)(0.3f * Rate)..];
        Assert.Equal(0f, Peak(late));
        // A new instance in the freed slot is not heard through the old tap.
        var next = AudioEngine.CreateInstance("event:/Beep");
        next.Start();
        // Marks where the second beep begins in the old tap, because the samples before this point
        // still hold the first one.
        int before = beepTap.Frames;
        MixSeconds(0.1f);
        Assert.Equal(0f, Peak(beepTap.Channel(0)[before..]));
        Assert.Equal(0f, Peak(unknown.Channel(0)));
        Assert.Equal(0f, Peak(invalid.Channel(0)));
        Assert.Contains(Logs.Warnings, w => w.Contains("bus:/Nowhere"));

        AudioEngine.RemoveTap(toneTap);
        // A removed tap keeps what it had recorded: the count stands still while the mix goes on,
        // and the tone's peak can still be read.
        int kept = toneTap.Frames;
        MixSeconds(0.1f);
        Assert.Equal(kept, toneTap.Frames);
        Assert.True(Peak(toneTap.Channel(0)) > 0.4f);
    }

    /// <summary>
    /// Each row pairs a sample with its stored 16-bit value. The rows fit a scale of 32767 with
    /// ties rounded outwards: 0.5 gives 16383.5, stored as 16384. Full scale is symmetric, so -3 is
    /// clipped to -32767 and not to -32768.
    /// </summary>
    public static TheoryData<float, short> Quantised => new()
    {
        { 0f, 0 },
        { 0.5f, 16384 },
        { -0.5f, -16384 },
        { 1f, 32767 },
        { 1.7f, 32767 },       // beyond full scale: clipped, not wrapped round
        { -3f, -32767 },
        { float.NaN, 0 },      // a broken sample is silence, not noise
        { float.PositiveInfinity, 0 },
    };

    [Theory]
    [MemberData(nameof(Quantised))]
    public void Wav_files_hold_16_bit_samples_clipped_to_full_scale(float sample, short stored)
    {
        using var dir = new TempFolder();
        var path = dir.File("one.wav");
        // Two samples in two channels make a single frame, so the tested value is the left one.
        WavFile.Write(path, new[] { sample, 0.25f }, 2, 22050);
        var bytes = File.ReadAllBytes(path);
        // A 44-byte header, then two samples of two bytes each. The first sample therefore starts
        // at byte 44.
        Assert.Equal(44 + 4, bytes.Length);
        Assert.Equal(stored, BitConverter.ToInt16(bytes, 44));
        var (samples, channels, rate) = WavFile.Read(path);
        Assert.Equal(2, channels);
        Assert.Equal(22050, rate);
        // Three decimals are coarse enough to hide the difference between dividing by 32767 and by
        // 32768.
        Assert.Equal(stored / 32768f, samples[0], 3);
        Assert.Equal(0.25f, samples[1], 3);
    }

    [Fact]
    public void A_recording_written_as_wav_reads_back_the_same_and_the_folder_is_made()
    {
        var e = AudioEngine.CreateInstance("event:/Tone");
        e.Start();
        var rec = AudioRecorder.Start();
        for (int i = 0; i < 12; i++) EngineLoop.Tick(Frame);
        rec.Dispose();
        using var dir = new TempFolder();
        // The "new" folder does not exist yet, so WriteWav has to create it.
        var path = Path.Combine(dir.Path, "new", "race.wav");
        rec.WriteWav(path);
        var (samples, channels, rate) = WavFile.Read(path);
        Assert.Equal((2, Rate), (channels, rate));
        var original = rec.Samples.ToArray();
        Assert.Equal(original.Length, samples.Length);
        // Rounding to 16 bits costs up to half a step and the difference between the two scales up
        // to one more, hence one and a half steps of 1/32768.
        for (int i = 0; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - original[i]) < 1.5f / 32768f, $"sample {i}");
        // The WAV must be the only file in the folder, so nothing temporary is left beside it.
        Assert.Equal(new[] { "race.wav" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(40f, 1f)]
    [InlineData(110f, 0.2f)]     // a weak fundamental under strong overtones is still read as the fundamental
    [InlineData(233f, 0.5f)]
    [InlineData(555f, 1f)]
    public void The_pitch_measure_reads_the_fundamental_of_a_rich_tone(float hz, float fundamental)
    {
        var x = new float[Rate / 2];
        for (int i = 0; i < x.Length; i++)
        {
            double w = 2 * Math.PI * hz * i / Rate;
            // Overtones at two, three and five times the pitch, shifted in phase so that their
            // peaks do not line up. In the 110 Hz row the second harmonic, at 0.8, is four times
            // as strong as the fundamental at 0.2.
            x[i] = (float)(fundamental * Math.Sin(w) + 0.8 * Math.Sin(2 * w + 0.3) + 0.6 * Math.Sin(3 * w + 1.1) + 0.3 * Math.Sin(5 * w));
        }
        // All the tested tones lie between 30 and 600 Hz. So do the 220 and 330 Hz overtones of
        // the 110 Hz tone, so choosing one of them is a possible error that this would catch.
        var (found, clarity) = AudioSignal.Pitch(x, 1000, Rate / 10, 30f, 600f);
        Assert.InRange(found, hz * 0.99f, hz * 1.01f);
        Assert.True(clarity > 0.9f, $"clarity {clarity}");

        var noise = new Random(3);
        // Overwrites the tone with noise from a fixed seed, so the result is the same on each run.
        // The clarity must now be low, which lets callers tell a pitch from noise.
        for (int i = 0; i < x.Length; i++) x[i] = (float)(noise.NextDouble() * 2 - 1);
        Assert.True(AudioSignal.Pitch(x, 1000, Rate / 10, 30f, 600f).Clarity < 0.5f, "noise was heard as a tone");
    }
}
