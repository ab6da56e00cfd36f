/*
 * Plays sound files both through events and through the AudioClip and AudioSource pair. Each test
 * gets its own temporary folder as Resources.Root, writes WAV files of known sines into it, and
 * refers to them by paths relative to that root. WriteWav and Define prepare the file and an
 * event:/File that plays it; the tests then mix and compare frequency, peak and playing time with
 * what was written. Dispose undoes the root, which is static and would otherwise reach later
 * tests.
 */
using Ridgerunner.Engine.Audio;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Tests.Storage;

namespace Ridgerunner.Engine.Tests.Audio;

public class FileTests : AudioTest
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Runs after the base constructor, so the test events are loaded before the root moves.
    /// </summary>
    public FileTests() { Resources.Root = folder.Path; }

    public override void Dispose()
    {
        // Let go of the root before its folder is deleted; the base class cleans up last.
        Resources.Root = null;
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>Writes a WAV holding a sine on each channel (right channel at twice the frequency).</summary>
    private string WriteWav(string name, int rate, int channels, bool asFloat, float seconds, float hz, float amplitude = 0.5f)
    {
        int frames = (int)(rate * seconds);
        int bytesPerSample = asFloat ? 4 : 2;
        var path = Path.Combine(folder.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int data = frames * channels * bytesPerSample;
        // The u8 literals write bare bytes, where a string would get a length prefix. The size
        // field counts what follows it: 4 bytes of WAVE, 24 of the format chunk and 8 of the data
        // header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // Format 3 is floating point and 1 is integer PCM. The casts to short matter, as they
        // choose the two-byte writes the header needs.
        w.Write("fmt "u8); w.Write(16); w.Write((short)(asFloat ? 3 : 1)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytesPerSample); w.Write((short)(channels * bytesPerSample)); w.Write((short)(bytesPerSample * 8));
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                // Samples are interleaved by frame, and the factor c + 1 doubles the frequency on
                // the second channel.
                float s = amplitude * MathF.Sin(2 * MathF.PI * hz * (c + 1) * i / rate);
                if (asFloat) w.Write(s); else w.Write((short)MathF.Round(s * 32767));
            }
        // The writer is closed as the method returns, so a caller can read the file at once.
        return path;
    }

    private void Define(string file, bool loop)
    {
        // With two dollar signs only double braces insert a value, leaving the JSON braces alone.
        // The flag is spelled out because a C# bool would print as True, which isn't JSON. The
        // file name goes in unescaped, so use forward slashes.
        AudioEngine.UseDefinitions($$"""{ "events": { "event:/File": { "loop": {{(loop ? "true" : "false")}}, "layers": [ { "file": "{{file}}" } ] } } }""");
    }

    [Theory]
    [InlineData(44100, 1, false)]
    [InlineData(22050, 1, false)]
    [InlineData(48000, 2, true)]
    [InlineData(44100, 2, false)]
    public void WavFilesPlayAtTheirPitchWhateverTheirRate(int rate, int channels, bool asFloat)
    {
        WriteWav("audio/tone.wav", rate, channels, asFloat, 1f, 500f);
        Define("audio/tone.wav", loop: false);
        var e = AudioEngine.CreateInstance("event:/File");
        e.Start();
        var mix = MixSeconds(0.5f);
        Assert.InRange(ZeroCrossingFrequency(Channel(mix, 0)), 497f, 503f);
        // A stereo file carries 1000 Hz on the right; a mono file must come out at 500 Hz on both
        // sides.
        Assert.InRange(ZeroCrossingFrequency(Channel(mix, 1)), channels == 2 ? 995f : 497f, channels == 2 ? 1005f : 503f);
        Assert.InRange(Peak(Channel(mix, 0)), 0.48f, 0.51f);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void AOneShotFileEndsAtItsLength()
    {
        WriteWav("audio/short.wav", 44100, 1, false, 0.2f, 500f);
        Define("audio/short.wav", loop: false);
        var e = AudioEngine.CreateInstance("event:/File");
        e.Start();
        MixSeconds(0.15f);
        Assert.Equal(PlaybackState.Playing, e.GetPlaybackState());
        MixSeconds(0.1f);
        Assert.Equal(PlaybackState.Stopped, e.GetPlaybackState());
    }

    [Fact]
    public void ALongFileStreamsAndLoopsWithoutAGap()
    {
        // Longer than what is decoded up front, and a whole number of cycles so the loop point is seamless.
        WriteWav("audio/long.wav", 44100, 1, false, 13f, 100f);
        Define("audio/long.wav", loop: true);
        var e = AudioEngine.CreateInstance("event:/File");
        e.Start();
        // Skips 12 s without collecting samples, so that the next 2 s run from 12 to 14.
        AudioEngine.Advance(44100 * 12);
        var mix = Channel(MixSeconds(2f), 0);     // crosses the loop point at 13 s
        Assert.InRange(ZeroCrossingFrequency(mix), 99.5f, 100.5f);
        float largestStep = 0f;
        for (int i = 1; i < mix.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(mix[i] - mix[i - 1]));
        // At 44100 Hz, a 100 Hz sine of amplitude 0.5 moves at most about 0.007 per sample, so a
        // larger step would mean a click or gap at the join.
        Assert.True(largestStep < 0.01f, $"step {largestStep}");
        Assert.Equal(PlaybackState.Playing, e.GetPlaybackState());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void AMissingOrBrokenFileIsSilentAndLoggedOnce(string kind)
    {
        var path = Path.Combine(folder.Path, "audio", "bad.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "garbage") File.WriteAllText(path, "this is not a sound file at all");
        // Thirty bytes end inside the format chunk, before any sample data.
        if (kind == "truncated") File.WriteAllBytes(path, File.ReadAllBytes(WriteWav("audio/ok.wav", 44100, 1, false, 0.1f, 500f))[..30]);
        Define("audio/bad.wav", loop: false);
        // Repeated so that the single warning checked below covers several plays of the same bad
        // file.
        for (int i = 0; i < 3; i++)
        {
            var e = AudioEngine.CreateInstance("event:/File");
            // A bad file doesn't spoil the event: the instance is valid, then stops by itself once
            // mixed.
            Assert.True(e.IsValid);
            e.Start();
            Assert.Equal(0f, Peak(MixSeconds(0.05f)));
            Assert.Equal(PlaybackState.Stopped, e.GetPlaybackState());
        }
        Assert.Contains("audio/bad.wav", Assert.Single(Logs.Warnings));
    }

    [Fact]
    public void TheClipPlayerPlaysStopsLoopsAndScales()
    {
        WriteWav("Sound/blip.wav", 44100, 1, false, 0.2f, 400f);
        // The clip is named without its extension, relative to the root.
        var clip = AudioClip.Load("Sound/blip");
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.199f, 0.201f);

        var go = new GameObject("Player");
        var player = go.AddComponent<AudioSource>();
        player.Clip = clip;
        player.Volume = 0.5f;
        player.Pitch = 2f;
        player.Play();
        Assert.True(player.IsPlaying);
        // Double pitch turns 400 Hz into 800 and 0.2 s into 0.1 s, so 0.08 s is still inside the
        // sound. The peak is 0.5 × 0.5 = 0.25.
        var mix = Channel(MixSeconds(0.08f), 0);
        Assert.InRange(ZeroCrossingFrequency(mix), 795f, 805f);
        Assert.InRange(Peak(mix), 0.24f, 0.26f);
        MixSeconds(0.05f);
        Assert.False(player.IsPlaying);          // 0.2 s at double speed

        player.Pitch = 1f;
        player.Loop = true;
        player.Play();
        // Five times the clip's length, so only a loop can still be playing.
        MixSeconds(1f);
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, Peak(MixSeconds(0.05f)));

        // Started again so that deactivating the object has a sound to stop.
        player.Play();
        go.SetActive(false);
        Assert.False(player.IsPlaying);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(0, AudioEngine.InstanceCount);
    }

    [Fact]
    public void AMissingClipLoadsAsNullWithOneLogLineAndThePlayerStaysQuiet()
    {
        Assert.Null(AudioClip.Load("Sound/none"));
        Assert.Null(AudioClip.Load("Sound/none"));
        Assert.Single(Logs.Warnings);
        var player = new GameObject("P").AddComponent<AudioSource>();
        // No clip was assigned, and Play must accept that without starting anything.
        player.Play();
        Assert.False(player.IsPlaying);
    }
}
