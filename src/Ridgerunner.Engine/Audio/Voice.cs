using System.Numerics;
using Ridgerunner.Engine.Audio.Sources;

namespace Ridgerunner.Engine.Audio;

/// <summary>The live state of one event instance inside the mixer.</summary>
internal sealed class Voice
{
    private sealed class Layer
    {
        public required LayerDefinition Definition;
        /// <summary>Made when the layer first plays, so an event with many alternative lines loads only those it uses.</summary>
        public SoundSource? Source;
        public required float[] Inputs;
        public bool Active;
        public float LastLeft, LastRight;
    }

    private const float Sqrt2 = 1.41421356f;
    private readonly Layer[] layers;
    private bool snapGains;
    private float fade = 1f;
    private int starts;

    public readonly EventDefinition Definition;
    public readonly int Serial;
    public readonly Bus Bus;
    public readonly float[] Values;
    public float Volume = 1f;
    public float Pitch = 1f;
    public Vector3 Position;
    public Vector3 Velocity;
    public PlaybackState State = PlaybackState.Stopped;
    public bool ReleaseRequested;
    /// <summary>A tap listening to this voice alone: its layers are mixed here first, then into the bus.</summary>
    public float[]? Tap;
    /// <summary>True when a playing layer never ends by itself.</summary>
    private bool Endless
    {
        get
        {
            foreach (var l in layers)
                if (l.Active && l.Source is { Finite: false }) return true;
            return false;
        }
    }

    public Voice(EventDefinition definition, int serial, Bus bus)
    {
        Definition = definition;
        Serial = serial;
        Bus = bus;
        Values = definition.Parameters.Select(p => p.Default).ToArray();
        layers = new Layer[definition.Layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            var ld = definition.Layers[i];
            layers[i] = new Layer { Definition = ld, Inputs = new float[ld.Inputs.Length] };
        }
    }

    /// <summary>Freed voices can be told apart from live ones by their handle; a freed voice never comes back.</summary>
    public bool Freed { get; private set; }

    public void Start()
    {
        starts++;
        int seed = Dsp.Hash(Serial, starts);
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            var d = l.Definition;
            l.Active = d.WhenParameter < 0 || (Values[d.WhenParameter] >= d.WhenMin && Values[d.WhenParameter] < d.WhenMax);
            if (!l.Active) continue;
            l.Source ??= d.Create();
            l.Source.SetLoopOverride(loopOverride);
            EvaluateInputs(l);
            l.Source.Start(Dsp.Hash(seed, i), l.Inputs);
        }
        fade = 1f;
        snapGains = State is PlaybackState.Stopped;
        State = PlaybackState.Starting;
    }

    public void Stop(StopMode mode)
    {
        if (State == PlaybackState.Stopped) return;
        if (mode == StopMode.AllowFadeOut && Definition.FadeOut > 0f && State != PlaybackState.Starting)
        {
            State = PlaybackState.Stopping;
            return;
        }
        State = PlaybackState.Stopped;
        if (ReleaseRequested) AudioEngine.Free(this);
    }

    public void Release()
    {
        ReleaseRequested = true;
        if (State == PlaybackState.Stopped) AudioEngine.Free(this);
        else if (Endless) Stop(StopMode.AllowFadeOut);
    }

    /// <summary>Sets every file layer's looping (the clip player's loop switch).</summary>
    public void SetLoop(bool loop)
    {
        loopOverride = loop;
        foreach (var l in layers) l.Source?.SetLoopOverride(loop);
    }

    private bool? loopOverride;

    public void Dispose()
    {
        Freed = true;
        foreach (var l in layers) l.Source?.Dispose();
    }

    private void EvaluateInputs(Layer l)
    {
        var d = l.Definition;
        for (int k = 0; k < l.Inputs.Length; k++)
            l.Inputs[k] = d.Inputs[k] is { } b ? b.Evaluate(Values, Volume) : d.InputConstants[k];
    }

    /// <summary>
    /// Plays the next <paramref name="frames"/> frames into the bus buffer (or only moves time on when
    /// <paramref name="render"/> is false or the voice is inaudible).
    /// </summary>
    public void Process(bool render, int frames, in ListenerPose listener, float[] scratch)
    {
        if (State == PlaybackState.Stopped) return;
        if (State == PlaybackState.Starting) State = PlaybackState.Playing;

        float fadeStart = fade;
        if (State == PlaybackState.Stopping)
        {
            fade = MathF.Max(0f, fade - frames / (Definition.FadeOut * AudioEngine.SampleRate));
        }

        float left = 1f, right = 1f;
        if (Definition.Is3D) Spatialize(listener, out left, out right);
        float gain = Definition.Volume * (Definition.VolumeIsParameter ? 1f : Volume);

        bool anyRunning = false;
        var bus = Tap ?? Bus.Buffer;
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (!l.Active || l.Source is null) continue;
            var d = l.Definition;
            EvaluateInputs(l);
            float layerGain = gain * d.Gain * Binding.Product(d.Volume, Values, Volume);
            float pitch = Math.Clamp(Pitch * Binding.Product(d.Pitch, Values, Volume), 0.01f, 16f);
            float targetL = layerGain * left * fade, targetR = layerGain * right * fade;
            if (snapGains) { l.LastLeft = layerGain * left * fadeStart; l.LastRight = layerGain * right * fadeStart; }

            bool audible = render && (targetL + targetR + l.LastLeft + l.LastRight) > 1E-6f;
            if (audible)
            {
                l.Source.Render(scratch, frames, pitch, l.Inputs);
                Accumulate(l, scratch, bus, frames, targetL, targetR);
            }
            else l.Source.Skip(frames, pitch, l.Inputs);
            l.LastLeft = targetL;
            l.LastRight = targetR;
            if (!l.Source.Finite || !l.Source.Finished) anyRunning = true;
        }
        snapGains = false;
        if (Tap is { } tap && render)
        {
            var b = Bus.Buffer;
            for (int i = 0, n = frames * 2; i < n; i++) b[i] += tap[i];
        }

        if (!anyRunning || (State == PlaybackState.Stopping && fade <= 0f)) State = PlaybackState.Stopped;
    }

    private void Accumulate(Layer l, float[] src, float[] bus, int frames, float targetL, float targetR)
    {
        float gl = l.LastLeft, gr = l.LastRight;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        if (!l.Source!.Stereo)
        {
            for (int i = 0; i < frames; i++)
            {
                gl += dl; gr += dr;
                float s = src[i];
                bus[2 * i] += s * gl;
                bus[2 * i + 1] += s * gr;
            }
        }
        else if (!Definition.Is3D)
        {
            for (int i = 0; i < frames; i++)
            {
                gl += dl; gr += dr;
                bus[2 * i] += src[2 * i] * gl;
                bus[2 * i + 1] += src[2 * i + 1] * gr;
            }
        }
        else
        {
            // A stereo sound placed in the world is heard as one point.
            for (int i = 0; i < frames; i++)
            {
                gl += dl; gr += dr;
                float s = (src[2 * i] + src[2 * i + 1]) * 0.5f;
                bus[2 * i] += s * gl;
                bus[2 * i + 1] += s * gr;
            }
        }
    }

    /// <summary>
    /// Distance attenuation and constant-power panning from the listener's pose, normalised so a source
    /// straight ahead plays at the level of a 2D sound (1 on both sides).
    /// </summary>
    private void Spatialize(in ListenerPose listener, out float left, out float right)
    {
        var d = Position - listener.Position;
        float dist = d.Length();
        float min = Definition.MinDistance, max = Definition.MaxDistance;
        float att;
        if (dist <= min) att = 1f;
        else if (Definition.Rolloff == Rolloff.Linear) att = dist >= max ? 0f : 1f - (dist - min) / (max - min);
        else att = min / MathF.Min(dist, max);

        float pan = dist > 1E-4f ? Vector3.Dot(d, listener.Right) / dist : 0f;
        // Close by, a sound surrounds the listener rather than sitting hard on one side.
        pan *= Mathx.Clamp01(dist / min);
        float theta = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = att * MathF.Cos(theta) * Sqrt2;
        right = att * MathF.Sin(theta) * Sqrt2;
    }
}

/// <summary>Where the listener is and which way is right for it.</summary>
internal readonly record struct ListenerPose(Vector3 Position, Vector3 Right)
{
    public static readonly ListenerPose Origin = new(Vector3.Zero, Mathx.Right);
}
