using Ridgerunner.Engine.Audio;
using Ridgerunner.TestSupport;

namespace Ridgerunner.Tests.Race.Atmosphere;

/// <summary>
/// A whole six-car race recorded headless to a WAV file, read back and measured: the countdown is heard at its
/// time, the music and the wind sit at their levels, nothing clips or drops out, and the player's engine sounds at
/// the pitch of its engine speed, rising as the car pulls away.
/// </summary>
public sealed class RaceAudioTests : GameTest
{
    private const float RacingSeconds = 15f;

    [Fact]
    public void A_recorded_race_sounds_like_one()
    {
        using var rec = RaceRecording.Run(RacingSeconds);
        using var dir = new TempFolder();
        var path = dir.File("race.wav");
        rec.Mix.WriteWav(path);
        var (samples, channels, rate) = WavFile.Read(path);
        Assert.Equal((2, AudioEngine.SampleRate), (channels, rate));
        var f = rec.Measure(samples);

        // The countdown and the race are all in the file.
        Assert.InRange(f.Seconds, RacingSeconds + 3f, RacingSeconds + 6f);

        // "Three, two, one, go" a second apart, each heard within 50 ms of being asked for; the cars go when "GO!" has
        // been on screen for its second.
        Assert.Equal(new[] { eVoices.Three, eVoices.Two, eVoices.One, eVoices.Go }, f.Countdown.Select(c => c.Line));
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(f.Countdown[i].Seconds - f.Countdown[0].Seconds, i - 0.05f, i + 0.05f);
            Assert.InRange(f.Countdown[i].Onset, 0f, 0.05f);
        }
        Assert.InRange(rec.RacingFrame / (float)rate - f.Countdown[3].Seconds, 0.95f, 1.05f);

        // Level: loud enough to be a race, never clipped, the limiter only on the odd peak, never a silent gap.
        Assert.InRange(f.MixRms, 0.05f, 0.35f);
        Assert.Equal(0, f.Clipped);
        Assert.True(f.Limited < 0.005f, $"{f.Limited:P2} of the mix is limited");
        Assert.True(f.LongestSilenceSeconds <= 0.1f, $"a silence of {f.LongestSilenceSeconds} s");

        // Every second of racing has music under the engine, and wind.
        Assert.InRange(f.MusicRmsMin, 0.03f, 0.25f);
        Assert.InRange(f.MusicRmsMax, 0.03f, 0.25f);
        Assert.True(f.EngineRms > f.MusicRmsMax, $"the engine ({f.EngineRms}) is not heard over the music ({f.MusicRmsMax})");
        Assert.True(f.AmbienceRmsMin > 0.002f, $"the wind drops to {f.AmbienceRmsMin}");

        // The engine sounds at its firing rate, and follows the car's engine speed.
        Assert.True(f.PitchWindows >= 40, $"only {f.PitchWindows} engine windows");
        Assert.True(f.PitchMatch >= 0.9f, $"{f.PitchMatch:P0} of the engine windows are at the engine's pitch");
        Assert.True(f.PitchRpmCorrelation >= 0.8f, $"engine pitch and engine speed correlate at {f.PitchRpmCorrelation}");
    }

    [Fact]
    public void The_engine_pitch_rises_with_speed_as_the_car_pulls_away()
    {
        using var rec = RaceRecording.Run(racingSeconds: 4f, seed: 2);
        var launch = rec.EnginePitch(stepSeconds: 0.1f).Where(p => p.Car.Frame - rec.RacingFrame < 3 * AudioEngine.SampleRate).ToList();
        Assert.True(launch.Count >= 20, $"{launch.Count} windows");
        var speed = launch.Select(p => p.Car.Speed).ToList();
        var pitch = launch.Select(p => p.Pitch).ToList();
        Assert.True(speed[^1] > 8f, $"the car reached only {speed[^1]} m/s");
        float c = AudioSignal.Correlation(pitch, speed);
        Assert.True(c >= 0.8f, $"pitch and speed correlate at {c}");
        Assert.True(pitch[^1] > 2.5f * pitch[0], $"the pitch went from {pitch[0]} Hz to {pitch[^1]} Hz");
    }
}
