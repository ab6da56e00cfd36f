using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;
using Ridgerunner.TestSupport;

namespace Ridgerunner.Tests.Race.Atmosphere;

/// <summary>
/// A whole race heard headless: the GreenFields lap race with six cars (the player's on the autopilot) recorded
/// from the load through the countdown and <see cref="RacingSeconds"/> of racing, through the audio recorder, with
/// taps on the music and voice buses and on the player's engine tone. Every frame it notes what the game told the
/// player's engine (engine speed, road speed, gear) at the recorder's sample position, and every announcer line at
/// the sample where it starts. The race audio tests and the race-audio tool both run it.
/// </summary>
public sealed class RaceRecording : IDisposable
{
    /// <summary>One frame of the player's car, at the sample where the frame's sound begins.</summary>
    public readonly record struct CarFrame(int Frame, float EngineRpm, float SoundRpm, float Speed, int Gear, bool Racing);

    public AudioRecorder Mix { get; }
    public AudioTap Music { get; }
    public AudioTap Voice { get; }
    /// <summary>The player's engine tone ("event:/RPM") alone, after its volume and placement.</summary>
    public AudioTap Engine { get; private set; } = null!;
    /// <summary>The map's ambience (its wind) alone.</summary>
    public AudioTap Ambience { get; private set; } = null!;
    public List<CarFrame> Car { get; } = new();
    /// <summary>Announcer lines and the mix sample they start at.</summary>
    public List<(eVoices Line, int Frame)> Lines { get; } = new();
    /// <summary>The mix sample where the race went from the countdown to racing.</summary>
    public int RacingFrame { get; private set; } = -1;
    /// <summary>Cylinders of the engine tone, read from its event: its firing rate is rpm × cylinders ÷ 120.</summary>
    public int Cylinders { get; private set; } = 4;
    public float RacingSeconds { get; }
    public RaceHarness Harness { get; }

    private RaceRecording(float racingSeconds, int seed)
    {
        RacingSeconds = racingSeconds;
        // Recording starts before the load, so the scene's first sounds are in it.
        Mix = AudioRecorder.Start();
        Music = AudioEngine.TapBus(AudioEngine.MusicBusPath);
        Voice = AudioEngine.TapBus(AudioEngine.VoiceBusPath);
        Harness = RaceHarness.Load(new RaceSetup { Map = "GreenFields", Drivers = 6, Laps = 3, Seed = seed });
    }

    /// <summary>Loads and records the race; the recorder stays installed until disposed.</summary>
    public static RaceRecording Run(float racingSeconds = 20f, int seed = 1, float countdownLimit = 10f)
    {
        var r = new RaceRecording(racingSeconds, seed);
        r.Record(countdownLimit);
        return r;
    }

    private void Record(float countdownLimit)
    {
        var h = Harness;
        var race = h.Race;
        var player = h.Player;
        PlayerAutopilot.Attach(3f);
        if (race.Voices is { } v) v.LineStarted += (line, _) => Lines.Add((line, Mix.Frames));
        var car = player.CarController ?? throw new InvalidOperationException("the player's racer has no car");

        // The car makes its sounds in its first frames.
        h.Tick(2);
        if (!car.motorRPM.IsValid) throw new InvalidOperationException("the player's car has no engine tone");
        Engine = AudioEngine.TapInstance(car.motorRPM);
        var wind = EngineObject.FindObjectOfType<AmbientSondEmitter>() ?? throw new InvalidOperationException("the map has no ambience");
        Ambience = AudioEngine.TapInstance(wind.AmbientEvent);
        Cylinders = ReadCylinders();

        float racingFor = 0f, limit = countdownLimit;
        while (true)
        {
            bool racing = race.GameState == GameState.Racing;
            if (racing && RacingFrame < 0) RacingFrame = Mix.Frames;
            Car.Add(new CarFrame(Mix.Frames, car.powertrain?.rpm ?? 0f,
                car.soundRpmMul > 0f ? car.rpm_sound_now / car.soundRpmMul : 0f,
                car.GetSpeedMPS(), car.powertrain?.gear ?? 0, racing));
            h.Tick();
            if (racing) racingFor += RaceHarness.Frame;
            else if ((limit -= RaceHarness.Frame) < 0f) throw new InvalidOperationException("the race never started");
            if (racingFor >= RacingSeconds || race.GameState is GameState.Ending or GameState.Ended) break;
        }
    }

    private static int ReadCylinders()
    {
        // The shipped event names the engine's cylinders; the game's cars all use the one tone.
        var text = Ridgerunner.Engine.Storage.Resources.LoadText("audio/events") ?? "";
        int at = text.IndexOf("\"cylinders\"", StringComparison.Ordinal);
        if (at < 0) return 4;
        int colon = text.IndexOf(':', at), end = colon + 1;
        while (end < text.Length && (char.IsWhiteSpace(text[end]) || char.IsDigit(text[end]))) end++;
        return int.TryParse(text.AsSpan(colon + 1, end - colon - 1).Trim(), out var n) && n > 0 ? n : 4;
    }

    /// <summary>The car frames while racing, each with the engine tone's measured pitch over the window after it.</summary>
    public List<(CarFrame Car, float Pitch, float Clarity)> EnginePitch(float windowSeconds = 0.1f, float stepSeconds = 0.25f)
    {
        var mono = Engine.Mono();
        int offset = (int)(Engine.StartFrame - Mix.StartFrame);
        int window = (int)(windowSeconds * AudioEngine.SampleRate);
        var result = new List<(CarFrame, float, float)>();
        int next = 0;
        foreach (var f in Car)
        {
            if (!f.Racing || f.Frame < next) continue;
            next = f.Frame + (int)(stepSeconds * AudioEngine.SampleRate);
            int start = f.Frame - offset;
            if (start < 0 || start + window + AudioSignal.MaxPitchLag > mono.Length) continue;
            var (pitch, clarity) = AudioSignal.Pitch(mono, start, window, 20f, 600f);
            result.Add((f, pitch, clarity));
        }
        return result;
    }

    /// <summary>Sample windows the level figures are taken over.</summary>
    public const float LevelWindowSeconds = 0.05f;
    /// <summary>The largest 16-bit sample, as read back from a WAV file.</summary>
    public const float FullScale = 32767f / 32768f;
    /// <summary>Below this (about −60 dB of full scale) a window counts as silent.</summary>
    public const float SilenceRms = 0.001f;

    /// <summary>What the race sounded like, in numbers.</summary>
    public sealed record Figures
    {
        public double Seconds { get; init; }
        public float MixRms { get; init; }
        public float Peak { get; init; }
        /// <summary>
        /// Samples at full scale (32767 of 32768 or more): clipped. The mix's soft limiter bends peaks towards full
        /// scale without reaching it, so only a mix far too loud for it gets here.
        /// </summary>
        public int Clipped { get; init; }
        /// <summary>Share of samples the limiter bends (above its knee at 0.8).</summary>
        public float Limited { get; init; }
        public float LongestSilenceSeconds { get; init; }
        /// <summary>Quietest and loudest second of the music while racing.</summary>
        public float MusicRmsMin { get; init; }
        public float MusicRmsMax { get; init; }
        /// <summary>The player's engine tone and the ambience while racing (RMS).</summary>
        public float EngineRms { get; init; }
        public float AmbienceRmsMin { get; init; }
        /// <summary>Each countdown line and how long after its start the voice bus was first heard (−1: never).</summary>
        public List<(eVoices Line, float Seconds, float Onset)> Countdown { get; init; } = new();
        /// <summary>Share of racing windows whose engine pitch is within 6 % of the firing rate of the engine speed the car gave its sound.</summary>
        public float PitchMatch { get; init; }
        /// <summary>Correlation of the measured engine pitch with the car's own engine speed, over the racing windows.</summary>
        public float PitchRpmCorrelation { get; init; }
        public int PitchWindows { get; init; }
    }

    /// <summary>Measures a mix (interleaved stereo, from the load on: the recorder's, or the same read back from a WAV).</summary>
    public Figures Measure(float[] mixStereo)
    {
        int rate = AudioEngine.SampleRate, window = (int)(LevelWindowSeconds * rate);
        var mono = new float[mixStereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (mixStereo[2 * i] + mixStereo[2 * i + 1]);
        var levels = AudioSignal.WindowRms(mono, window);

        var music = Music.Mono();
        int musicFrom = RacingFrame - (int)(Music.StartFrame - Mix.StartFrame);
        var musicSeconds = AudioSignal.WindowRms(music[Math.Clamp(musicFrom, 0, music.Length)..], rate);

        var engine = Engine.Mono();
        var engineRacing = engine[Math.Clamp(RacingFrame - (int)(Engine.StartFrame - Mix.StartFrame), 0, engine.Length)..];
        var ambience = Ambience.Mono();
        var ambienceSeconds = AudioSignal.WindowRms(ambience[Math.Clamp(RacingFrame - (int)(Ambience.StartFrame - Mix.StartFrame), 0, ambience.Length)..], rate);

        var voice = Voice.Mono();
        int voiceOffset = (int)(Voice.StartFrame - Mix.StartFrame);
        var countdown = new List<(eVoices, float, float)>();
        foreach (var (line, frame) in Lines)
        {
            if (line is not (eVoices.Three or eVoices.Two or eVoices.One or eVoices.Go)) continue;
            float onset = -1f;
            int small = rate / 100;
            for (int at = frame - voiceOffset; at + small <= voice.Length && at < frame - voiceOffset + rate / 2; at += small)
                if (at >= 0 && AudioSignal.Rms(voice[at..(at + small)]) > 0.01f) { onset = (at - (frame - voiceOffset)) / (float)rate; break; }
            countdown.Add((line, frame / (float)rate, onset));
        }

        var pitch = EnginePitch();
        int cylinders = Cylinders;
        var heard = pitch.Where(p => p.Car.SoundRpm > 0f).ToList();
        int match = heard.Count(p => MathF.Abs(p.Pitch / (p.Car.SoundRpm * cylinders / 120f) - 1f) < 0.06f);

        return new Figures
        {
            Seconds = mono.Length / (double)rate,
            MixRms = AudioSignal.Rms(mono),
            Peak = AudioSignal.Peak(mixStereo),
            Clipped = AudioSignal.CountAtOrAbove(mixStereo, FullScale),
            Limited = AudioSignal.CountAtOrAbove(mixStereo, 0.8f) / (float)Math.Max(1, mixStereo.Length),
            EngineRms = AudioSignal.Rms(engineRacing),
            AmbienceRmsMin = ambienceSeconds.Length > 0 ? ambienceSeconds.Min() : 0f,
            LongestSilenceSeconds = AudioSignal.LongestRunBelow(levels, SilenceRms) * LevelWindowSeconds,
            MusicRmsMin = musicSeconds.Length > 0 ? musicSeconds.Min() : 0f,
            MusicRmsMax = musicSeconds.Length > 0 ? musicSeconds.Max() : 0f,
            Countdown = countdown,
            PitchMatch = heard.Count > 0 ? match / (float)heard.Count : 0f,
            PitchRpmCorrelation = AudioSignal.Correlation(heard.Select(p => p.Pitch).ToList(), heard.Select(p => p.Car.EngineRpm).ToList()),
            PitchWindows = heard.Count,
        };
    }

    public void Dispose()
    {
        Mix.Dispose();
        AudioEngine.RemoveTap(Music);
        AudioEngine.RemoveTap(Voice);
        if (Engine is not null) AudioEngine.RemoveTap(Engine);
        if (Ambience is not null) AudioEngine.RemoveTap(Ambience);
    }
}
