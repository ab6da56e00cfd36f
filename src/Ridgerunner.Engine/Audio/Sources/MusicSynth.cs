/*
 * Generates an endless stereo loop from a sixteenth-note sequencer and a handful of free-running
 * voices. Render counts samples and calls OnStep at each step boundary; OnStep advances the
 * position in the progression, sets pitches and refills envelopes. Between steps Render only runs
 * the oscillators and filters and lets those envelopes decay. Intensity is read once per block: it
 * scales the drums and decides whether the arpeggio and the extra beats are triggered.
 */
namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// A looping music bed played from a few settings: a chord progression over a root note, a bass line,
/// a stereo pad, an arpeggio and a kick/snare/hat beat on a sixteenth-note grid. It stands in for real
/// tracks. Settings: tempo (bpm), root (midi), chords [[semitones...], ...], barsPerChord, gain and the
/// levels drums, bass, pad, arp. Input: intensity (0..1) brings in the beat and the arpeggio.
/// </summary>
internal sealed class MusicSynth : SoundSource
{
    public static readonly string[] InputNames = { "intensity" };

    private sealed record Config(float Tempo, float Root, float[][] Chords, int BarsPerChord, float Gain,
        float Drums, float Bass, float Pad, float Arp, int Seed);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        var chords = s.Rows("chords", 3);
        // Each row holds semitones above the root. OnStep needs at least one chord and reads its
        // first three notes, hence the default progression and the minimum of three columns.
        if (chords.Length == 0) chords = new[] { new[] { 0f, 3f, 7f }, new[] { 8f, 12f, 15f }, new[] { 3f, 7f, 10f }, new[] { 10f, 14f, 17f } };
        var c = new Config(s.Float("tempo", 104f, 40f, 240f), s.Float("root", 45f, 24f, 72f), chords,
            s.Int("barsPerChord", 1, 1, 8), s.Float("gain", 0.35f, 0f, 4f), s.Float("drums", 1f, 0f, 4f),
            s.Float("bass", 1f, 0f, 4f), s.Float("pad", 1f, 0f, 4f), s.Float("arp", 0.6f, 0f, 4f), s.Int("seed", 3));
        return () => new MusicSynth(c);
    }

    private readonly Config c;
    private readonly float samplesPerStep;
    private Noise noise;
    private int step;
    private float stepClock;
    // kick
    private float kickPhase, kickEnv, kickSweep;
    // snare and hat
    private float snareEnv, snarePhase, hatEnv, hatDecay;
    private Svf snareFilter, hatFilter;
    // bass
    private Saw bassOsc;
    private Svf bassFilter;
    private float bassHz, bassEnv;
    // pad: three notes, two detuned saws each (left and right)
    private Saw pad0L, pad0R, pad1L, pad1R, pad2L, pad2R;
    private float padHz0, padHz1, padHz2, padLevel;
    private Svf padLeft, padRight;
    // arpeggio
    private float arpPhase, arpHz, arpEnv, arpPan;

    private MusicSynth(Config c)
    {
        this.c = c;
        // A beat lasts 60 / tempo seconds and holds four steps, so 120 bpm gives 0.125 s per step.
        // The lower limit of 40 on tempo rules out a division by zero.
        samplesPerStep = Dsp.Rate * 60f / c.Tempo / 4f;
    }

    public override bool Stereo => true;

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        // Uses the seed from the settings and not the one passed in, so each start begins the same
        // noise sequence.
        noise = new Noise(c.Seed);
        // OnStep increments before it plays, so -1 makes the first step 0.
        step = -1;
        stepClock = samplesPerStep; // fire step 0 on the first sample
        kickEnv = snareEnv = hatEnv = bassEnv = arpEnv = 0f;
        padLevel = 0f;
        snareFilter.Set(1900f, 0.9f);
        hatFilter.Set(7500f, 0.7f);
        padLeft.Set(1200f, 0.7f);
        padRight.Set(1150f, 0.7f);
    }

    private void OnStep(float intensity)
    {
        step++;
        int stepsPerChord = 16 * c.BarsPerChord;
        int loopSteps = stepsPerChord * c.Chords.Length;
        if (step >= loopSteps) step = 0;
        int inBar = step % 16;
        // With barsPerChord 2 a chord lasts 32 steps and four chords loop after 128; step 70 falls
        // in chord 2.
        var chord = c.Chords[step / stepsPerChord];
        // The beat never drops out entirely: at intensity 0 the drums keep a quarter of their
        // level.
        float drums = c.Drums * (0.25f + 0.75f * intensity);

        if (step % stepsPerChord == 0)
        {
            padHz0 = Dsp.MidiToHz(c.Root + 12 + chord[0]);
            padHz1 = Dsp.MidiToHz(c.Root + 12 + chord[1]);
            padHz2 = Dsp.MidiToHz(c.Root + 12 + chord[2]);
            // Dips the pad as its notes change; Render then swells it back towards its target.
            padLevel *= 0.6f;
        }
        // Kicks fall on beats one and three, with an extra one on step 10 when intensity is above
        // 0.6. Resetting the phase starts each kick at the same point of the sine.
        if (inBar == 0 || inBar == 8 || (intensity > 0.6f && inBar == 10))
        {
            kickEnv = drums; kickSweep = 1f; kickPhase = 0f;
        }
        if (inBar == 4 || inBar == 12) snareEnv = drums * 0.7f;
        if ((inBar & 1) == 0)
        {
            // Hats play on even steps, with the off-beats 2, 6, 10 and 14 louder. Above intensity
            // 0.5 the one on step 14 rings longer.
            hatEnv = drums * (inBar % 4 == 2 ? 0.35f : 0.2f);
            hatDecay = Dsp.DecayFactor(intensity > 0.5f && inBar == 14 ? 0.18f : 0.035f);
        }
        if (inBar is 0 or 3 or 6 or 8 or 11 or 14)
        {
            // The bass sits an octave below the root and plays the chord's first note, except on
            // step 14, which takes the third.
            float note = c.Root - 12 + (inBar == 14 ? chord[2] : chord[0]);
            bassHz = Dsp.MidiToHz(note);
            bassEnv = c.Bass;
        }
        if (intensity > 0.2f)
        {
            // Cycles through the chord two octaves up, and one higher still in the second half of
            // each eight steps. Root 45 with chord 0, 3, 7 at step 5 gives 45 + 24 + 7 + 12 = 88.
            float note = c.Root + 24 + chord[step % chord.Length] + (step % 8 >= 4 ? 12 : 0);
            arpHz = Dsp.MidiToHz(note);
            // Maps intensity 0.2..1 to 0..1, so the arpeggio fades in from nothing at its
            // threshold instead of jumping in.
            arpEnv = c.Arp * (intensity - 0.2f) * 1.25f * (noise.Range(0.7f, 1f));
            arpPan = (step & 1) == 0 ? 0.3f : 0.7f;
        }
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        float intensity = Math.Clamp(inputs[0], 0f, 1f);
        float kickDecay = Dsp.DecayFactor(0.22f), sweepDecay = Dsp.DecayFactor(0.03f);
        float snareDecay = Dsp.DecayFactor(0.11f), bassDecay = Dsp.DecayFactor(0.28f), arpDecay = Dsp.DecayFactor(0.14f);
        float padRise = Dsp.SmoothingCoefficient(0.4f);
        float padTarget = 0.22f * c.Pad;
        float r = pitch / Dsp.Rate;
        for (int i = 0; i < frames; i++)
        {
            // Subtracting the step length keeps the fraction left over. Setting the clock to zero
            // would lose it on each step and make the tempo drift.
            if (++stepClock >= samplesPerStep) { stepClock -= samplesPerStep; OnStep(intensity); }

            // kick
            kickSweep *= sweepDecay;
            // The kick glides from about 160 Hz down to 50 Hz as kickSweep decays.
            kickPhase += (50f + 110f * kickSweep) * r;
            if (kickPhase >= 1f) kickPhase -= 1f;
            float kick = MathF.Sin(kickPhase * Dsp.TwoPi) * kickEnv;
            kickEnv *= kickDecay;

            // snare and hat share the noise
            float n = noise.Next();
            snareFilter.Process(n);
            snarePhase += 185f * r;
            if (snarePhase >= 1f) snarePhase -= 1f;
            float snare = (snareFilter.Band * 1.4f + MathF.Sin(snarePhase * Dsp.TwoPi) * 0.4f) * snareEnv;
            snareEnv *= snareDecay;
            hatFilter.Process(n);
            float hat = hatFilter.High * hatEnv;
            hatEnv *= hatDecay;

            // bass
            bassFilter.Set(220f + 900f * bassEnv, 1.1f);
            bassFilter.Process(bassOsc.Next(bassHz * r));
            // The 0.25 keeps the bass sounding softly after its envelope has died away.
            float bass = bassFilter.Low * (0.25f + bassEnv) * 0.5f * c.Bass;
            bassEnv *= bassDecay;

            // pad
            padLevel += padRise * (padTarget - padLevel);
            // Each note is detuned in opposite directions on the two sides, which makes the pad
            // wide while its centre pitch stays in tune.
            float pl = pad0L.Next(padHz0 * 0.997f * r) + pad1L.Next(padHz1 * 1.002f * r) + pad2L.Next(padHz2 * 0.998f * r);
            float pr = pad0R.Next(padHz0 * 1.003f * r) + pad1R.Next(padHz1 * 0.998f * r) + pad2R.Next(padHz2 * 1.002f * r);
            padLeft.Process(pl);
            padRight.Process(pr);

            // arpeggio
            arpPhase += arpHz * r;
            if (arpPhase >= 1f) arpPhase -= 1f;
            // The overtone runs at exactly twice the phase, so it too completes whole cycles when
            // the phase wraps and doesn't click.
            float arp = (MathF.Sin(arpPhase * Dsp.TwoPi) + 0.3f * MathF.Sin(arpPhase * 2f * Dsp.TwoPi)) * arpEnv * 0.35f;
            arpEnv *= arpDecay;

            float centre = kick * 0.9f + snare * 0.5f + bass;
            float left = centre + hat * 0.8f + padLeft.Low * padLevel + arp * (1f - arpPan);
            float right = centre + hat * 0.6f + padRight.Low * padLevel + arp * arpPan;
            buffer[2 * i] = left * c.Gain;
            buffer[2 * i + 1] = right * c.Gain;
        }
    }
}
