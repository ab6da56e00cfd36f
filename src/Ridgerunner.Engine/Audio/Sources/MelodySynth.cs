/*
 * Plays a fixed list of notes, each as a stack of decaying sine partials taken from a timbre
 * table. Prepare converts seconds and midi notes into sample positions and frequencies once, and
 * the factory's sources share the result. Start refills the envelopes, then Render adds up the
 * notes that have begun at the current position and lets their partials decay in place. The source
 * ends at a precomputed sample: the latest note end plus the tail.
 */
namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// A short phrase of notes for chimes and stingers. Settings: notes [[start s, midi note, length s, velocity], ...],
/// timbre "bell" (inharmonic, long ring), "pluck" (bright, quick decay) or "brass" (held, harmonic),
/// tail (seconds of ring after the last note). No inputs.
/// </summary>
internal sealed class MelodySynth : SoundSource
{
    public static readonly string[] InputNames = Array.Empty<string>();

    /// <summary>
    /// The three arrays run in parallel and must have equal lengths, as the partial count comes
    /// from Ratios alone. Held makes a note follow its written length; otherwise it just rings out.
    /// </summary>
    private sealed record Timbre(float[] Ratios, float[] Levels, float[] Decays, bool Held);

    [KeptAcrossResets("a fixed table, never written")]
    private static readonly Dictionary<string, Timbre> Timbres = new(StringComparer.Ordinal)
    {
        ["bell"] = new(new[] { 1f, 2.76f, 5.40f, 8.93f }, new[] { 1f, 0.45f, 0.22f, 0.1f }, new[] { 0.9f, 0.45f, 0.22f, 0.12f }, false),
        ["pluck"] = new(new[] { 1f, 2f, 3f, 4f }, new[] { 1f, 0.5f, 0.3f, 0.15f }, new[] { 0.45f, 0.28f, 0.16f, 0.1f }, false),
        ["brass"] = new(new[] { 1f, 2f, 3f, 4f, 5f }, new[] { 1f, 0.7f, 0.5f, 0.32f, 0.2f }, new[] { 8f, 8f, 8f, 8f, 8f }, true),
    };

    private sealed record Config(int[] Start, int[] Length, float[] Hz, float[] Velocity, Timbre Timbre, float Gain, int End);

    public static Func<SoundSource> Prepare(SynthSettings s)
    {
        var rows = s.Rows("notes", 3);
        string timbreName = s.Text("timbre", "bell");
        // An unknown name still plays, as a bell; the problem is reported further down.
        if (!Timbres.TryGetValue(timbreName, out var timbre)) { timbre = Timbres["bell"]; }
        float tail = s.Float("tail", 0.6f, 0f, 10f);
        float gain = s.Float("gain", 0.35f, 0f, 4f);
        int n = rows.Length;
        var start = new int[n]; var length = new int[n]; var hz = new float[n]; var vel = new float[n];
        int end = 0;
        for (int i = 0; i < n; i++)
        {
            start[i] = (int)(MathF.Max(0f, rows[i][0]) * Dsp.Rate);
            hz[i] = Dsp.MidiToHz(rows[i][1]);
            length[i] = (int)(MathF.Max(0.01f, rows[i][2]) * Dsp.Rate);
            // Velocity is the optional fourth column, which is why Rows asks for only three.
            vel[i] = rows[i].Length > 3 ? Math.Clamp(rows[i][3], 0f, 1f) : 0.8f;
            // Takes the latest end and not that of the last row, so rows may overlap or come in
            // any order.
            end = Math.Max(end, start[i] + length[i]);
        }
        // Notes ending at 1.0 s and 1.5 s with a tail of 0.6 s give an end at 2.1 s. With no
        // usable notes the source is silent for the length of the tail.
        var c = new Config(start, length, hz, vel, timbre, gain, end + (int)(tail * Dsp.Rate));
        if (!Timbres.ContainsKey(timbreName)) s.ReportProblem($"timbre '{timbreName}' is unknown (bell, pluck, brass)");
        return () => new MelodySynth(c);
    }

    private readonly Config c;
    /// <summary>
    /// One slot per note and partial, at note * partials + partial, so overlapping notes never
    /// share state. With the bell's four partials, note 2 and partial 1 use slot 9.
    /// </summary>
    private readonly float[] phase, env;
    private readonly float[] decay;
    private int position;

    private MelodySynth(Config c)
    {
        this.c = c;
        int partials = c.Timbre.Ratios.Length;
        phase = new float[c.Hz.Length * partials];
        env = new float[c.Hz.Length * partials];
        decay = new float[partials];
        for (int p = 0; p < partials; p++) decay[p] = Dsp.DecayFactor(c.Timbre.Decays[p]);
        Finished = true;
    }

    public override bool Finite => true;

    public override void Start(int seed, ReadOnlySpan<float> inputs)
    {
        base.Start(seed, inputs);
        position = 0;
        Array.Clear(phase);
        int partials = c.Timbre.Ratios.Length;
        // Render wears the envelopes down in place, so without this refill a second start would
        // carry on from the faded levels.
        for (int n = 0; n < c.Hz.Length; n++)
            for (int p = 0; p < partials; p++)
                env[n * partials + p] = c.Timbre.Levels[p] * c.Velocity[n];
    }

    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        var t = c.Timbre;
        int partials = t.Ratios.Length;
        // Attack and release are in samples: 4 ms for struck timbres, 30 ms for held ones, and a
        // 120 ms release that only held notes use.
        float attack = 0.004f * Dsp.Rate, release = 0.12f * Dsp.Rate;
        if (t.Held) attack = 0.03f * Dsp.Rate;
        for (int i = 0; i < frames; i++)
        {
            if (position >= c.End) { buffer[i] = 0f; Finished = true; continue; }
            float y = 0f;
            for (int n = 0; n < c.Hz.Length; n++)
            {
                int local = position - c.Start[n];
                if (local < 0) continue;
                float shape = MathF.Min(1f, local / attack);
                // A held note fades in a straight line after its length: 60 ms past the end it is
                // at half level, and from 120 ms on it is skipped.
                if (t.Held && local > c.Length[n]) shape *= MathF.Max(0f, 1f - (local - c.Length[n]) / release);
                if (shape <= 0f) continue;
                float baseInc = c.Hz[n] * pitch / Dsp.Rate;
                for (int p = 0; p < partials; p++)
                {
                    int k = n * partials + p;
                    float inc = baseInc * t.Ratios[p];
                    // A partial at or above half the sample rate would fold back as a false lower
                    // tone, so it is left out. The test includes pitch, so raising the pitch can
                    // silence upper partials.
                    if (inc >= 0.5f) continue;
                    float ph = phase[k] + inc;
                    if (ph >= 1f) ph -= 1f;
                    phase[k] = ph;
                    y += MathF.Sin(ph * Dsp.TwoPi) * env[k] * shape;
                    env[k] *= decay[p];
                }
            }
            // Fades the last 80 ms to zero, since bell or pluck partials may still be ringing at
            // the end.
            float fadeEnd = MathF.Min(1f, (c.End - position) / (0.08f * Dsp.Rate));
            buffer[i] = y * c.Gain * fadeEnd;
            position++;
        }
        if (position >= c.End) Finished = true;
    }

    public override void Skip(int frames, float pitch, ReadOnlySpan<float> inputs)
    {
        position += frames;
        if (position >= c.End) Finished = true;
    }
}
