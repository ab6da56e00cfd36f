using System.Numerics;
using Ridgerunner.Engine.Audio.Sources;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Audio;

/// <summary>Something that plays the mix: it pulls blocks with <see cref="AudioEngine.Mix"/> when it needs them.</summary>
public interface IAudioOutput
{
    /// <summary>Called once per frame after LateUpdate; mixes and queues whatever the device is ready for.</summary>
    void Pump();
}

/// <summary>
/// The event-based audio layer. Events are defined as data (content/audio/events.json, loaded on first use)
/// and addressed by path ("event:/RPM"); <see cref="CreateInstance"/> makes a playable instance of one.
/// Everything is mixed here in float at 44.1 kHz stereo: each instance's layers with their parameter curves,
/// distance attenuation and panning from the <see cref="Listener"/>, then the buses, then the master bus
/// with a soft limiter. Audio runs on real time: the time scale does not pause it.
/// With an output installed (the window backend's audio device) the output pulls the mix every frame;
/// without one, as headless and on CI, time still moves on silently each frame so one-shots end and free
/// themselves, and tests can pull samples directly with <see cref="Mix"/>.
/// Everything runs on the main thread.
/// </summary>
public static class AudioEngine
{
    public const int SampleRate = 44100;
    /// <summary>Largest block mixed in one go; longer requests are split.</summary>
    public const int BlockFrames = 512;

    public const string MasterBusPath = "bus:/";
    public const string SfxBusPath = "bus:/SFX";
    public const string MusicBusPath = "bus:/Music";
    public const string VoiceBusPath = "bus:/Voice";

    private const string ContentResource = "audio/events";
    private const float LimiterKnee = 0.8f;
    /// <summary>
    /// Where the limiter's curve levels off: a little under full scale, so even a crash over a full mix bends
    /// instead of flattening at the converter's ceiling (tanh alone reaches 1 in floats for a peak of about 1.8).
    /// </summary>
    public const float LimiterCeiling = 0.98f;

    private static readonly Dictionary<string, EventDefinition> definitions = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Bus> buses = new(StringComparer.Ordinal);
    private static readonly List<Bus> busList = new();
    private static readonly List<Voice?> slots = new();
    private static readonly Stack<int> freeSlots = new();
    private static readonly List<Listener> listeners = new();
    private static readonly HashSet<string> logged = new(StringComparer.Ordinal);
    private static readonly List<AudioTap> taps = new();
    private static readonly float[] scratch = new float[BlockFrames * 2];
    private static Bus master = null!;
    private static bool contentLoaded;
    private static bool shippedContentRead;
    [KeptAcrossResets("serial numbers only need to be unique")]
    private static int nextSerial;
    private static double pendingFrames;
    private static ListenerPose pose = ListenerPose.Origin;

    static AudioEngine()
    {
        CreateDefaultBuses();
        EngineLoop.AfterLateUpdate += Update;
        EngineLoop.Resetting += Reset;
    }

    /// <summary>The device the mix goes to; null while headless.</summary>
    public static IAudioOutput? Output { get; set; }

    /// <summary>Headless only: move playback on by each frame's real time (on by default; tests that pull with <see cref="Mix"/> may switch it off).</summary>
    public static bool AutoAdvance { get; set; } = true;

    /// <summary>Frames mixed or skipped since start (or the last reset).</summary>
    public static long FramesProcessed { get; private set; }

    /// <summary>Instances alive right now (playing or not, until freed).</summary>
    public static int InstanceCount => slots.Count - freeSlots.Count;

    public static Bus MasterBus => master;

    // ---- definitions ----

    /// <summary>Adds the events in a JSON text on top of the shipped ones (a path defined again is replaced).</summary>
    public static int LoadDefinitions(string json, string origin = "(text)")
    {
        EnsureContent();
        return Add(json, origin);
    }

    /// <summary>Replaces every definition with those in the text; the shipped file is not read (tests use this).</summary>
    public static int UseDefinitions(string json, string origin = "(text)")
    {
        definitions.Clear();
        contentLoaded = true;
        shippedContentRead = false;
        return Add(json, origin);
    }

    public static bool EventExists(string path)
    {
        EnsureContent();
        return path is not null && definitions.ContainsKey(path);
    }

    public static IReadOnlyCollection<string> EventPaths
    {
        get { EnsureContent(); return definitions.Keys; }
    }

    /// <summary>The names of an event's parameters, empty for an unknown event.</summary>
    public static IReadOnlyList<string> ParameterNames(string path)
    {
        EnsureContent();
        return path is not null && definitions.TryGetValue(path, out var d) ? d.Parameters.Select(p => p.Name).ToArray() : Array.Empty<string>();
    }

    private static int Add(string json, string origin)
    {
        var result = EventDefinitionReader.Read(json ?? "", origin);
        foreach (var b in result.Buses) if (!buses.ContainsKey(b)) AddBus(b);
        foreach (var d in result.Events)
        {
            if (!buses.ContainsKey(d.BusPath))
                Log.Warning($"Audio events {origin}: {d.Path}: unknown bus {d.BusPath}; it plays on the master bus");
            definitions[d.Path] = d;
        }
        return result.Events.Count;
    }

    /// <summary>
    /// A synth was registered after the shipped file was read: its layers naming that synth were skipped, so the
    /// file is read again on next use. Playing instances keep the definitions they were made from.
    /// </summary>
    internal static void SynthsChanged()
    {
        if (!shippedContentRead) return;
        definitions.Clear();
        contentLoaded = false;
        shippedContentRead = false;
    }

    private static void EnsureContent()
    {
        if (contentLoaded) return;
        contentLoaded = true;
        shippedContentRead = true;
        var text = Resources.LoadText(ContentResource);
        if (text is not null) Add(text, ContentResource + ".json");
        else Log.Warning("Audio events: content/audio/events.json was not found; every sound stays silent");
    }

    // ---- instances ----

    /// <summary>A new, stopped instance of the event at the path; invalid (logged once per path) when there is no such event.</summary>
    public static EventInstance CreateInstance(string path)
    {
        EnsureContent();
        if (path is null || !definitions.TryGetValue(path, out var def))
        {
            LogOnce("event:" + path, $"Audio event not found: {path ?? "(null)"}; its instances do nothing");
            return default;
        }
        return Create(def);
    }

    /// <summary>Plays an event once at a position and lets it free itself.</summary>
    public static void PlayOneShot(string path, Vector3 position = default)
    {
        var e = CreateInstance(path);
        if (!e.IsValid) return;
        e.Set3DAttributes(position);
        e.Start();
        e.Release();
    }

    internal static EventInstance Create(EventDefinition def)
    {
        int serial = ++nextSerial;
        var bus = buses.GetValueOrDefault(def.BusPath) ?? master;
        Voice voice;
        try { voice = new Voice(def, serial, bus); }
        catch (Exception e)
        {
            LogOnce("create:" + def.Path, $"Audio event {def.Path} could not be created ({e.Message})");
            return default;
        }
        int slot;
        if (freeSlots.Count > 0) { slot = freeSlots.Pop(); slots[slot] = voice; }
        else { slot = slots.Count; slots.Add(voice); }
        return new EventInstance(slot, serial);
    }

    internal static Voice? Find(in EventInstance e)
    {
        if (e.Serial == 0 || (uint)e.Slot >= (uint)slots.Count) return null;
        var v = slots[e.Slot];
        return v is not null && v.Serial == e.Serial ? v : null;
    }

    internal static void Free(Voice voice)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (!ReferenceEquals(slots[i], voice)) continue;
            slots[i] = null;
            freeSlots.Push(i);
            voice.Dispose();
            return;
        }
    }

    // ---- buses ----

    /// <summary>The bus at the path; a detached stand-in (logged once) for an unknown path.</summary>
    public static Bus GetBus(string path)
    {
        if (path is not null && buses.TryGetValue(path, out var b)) return b;
        EnsureContent();
        if (path is not null && buses.TryGetValue(path, out b)) return b;
        LogOnce("bus:" + path, $"Audio bus not found: {path ?? "(null)"}; its volume changes nothing");
        return new Bus(path ?? "", valid: false);
    }

    private static void CreateDefaultBuses()
    {
        buses.Clear();
        busList.Clear();
        master = new Bus(MasterBusPath, valid: true);
        buses[MasterBusPath] = master;
        AddBus(SfxBusPath);
        AddBus(MusicBusPath);
        AddBus(VoiceBusPath);
    }

    private static void AddBus(string path)
    {
        var b = new Bus(path, valid: true);
        buses[path] = b;
        busList.Add(b);
    }

    // ---- taps ----

    /// <summary>Starts listening to a bus's share of the mix (after its volume); an unknown bus gives a tap that stays silent.</summary>
    public static AudioTap TapBus(string path)
    {
        var tap = new AudioTap(path ?? "", FramesProcessed);
        var bus = GetBus(path ?? "");
        if (bus.IsValid) tap.Bus = bus;
        taps.Add(tap);
        return tap;
    }

    /// <summary>Starts listening to one instance's own sound; an invalid instance gives a tap that stays silent.</summary>
    public static AudioTap TapInstance(EventInstance instance)
    {
        var voice = Find(instance);
        var tap = new AudioTap(voice?.Definition.Path ?? "", FramesProcessed);
        if (voice is not null)
        {
            voice.Tap = tap.Block;
            tap.Voice = voice;
        }
        taps.Add(tap);
        return tap;
    }

    /// <summary>Stops a tap; what it heard stays readable.</summary>
    public static void RemoveTap(AudioTap tap)
    {
        if (tap is null || !taps.Remove(tap)) return;
        Detach(tap);
    }

    private static void Detach(AudioTap tap)
    {
        if (tap.Voice is { } v && ReferenceEquals(v.Tap, tap.Block)) v.Tap = null;
        tap.Voice = null;
        tap.Bus = null;
        tap.Removed = true;
    }

    // ---- listener ----

    internal static void AddListener(Listener l) { listeners.Remove(l); listeners.Add(l); }
    internal static void RemoveListener(Listener l) => listeners.Remove(l);

    private static void RefreshListener()
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            var l = listeners[i];
            if (!l.Alive()) { listeners.RemoveAt(i); continue; }
            pose = new ListenerPose(l.Transform.Position, l.Transform.Right);
            return;
        }
        pose = ListenerPose.Origin;
    }

    // ---- mixing ----

    /// <summary>
    /// Mixes the next <paramref name="frames"/> frames into interleaved stereo (left, right) and moves every
    /// instance on by that much. Output lies in -1..1.
    /// </summary>
    public static void Mix(Span<float> stereo, int frames)
    {
        frames = Math.Min(frames, stereo.Length / 2);
        if (frames <= 0) return;
        RefreshListener();
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            MixBlock(stereo.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    /// <summary>Moves every instance on by <paramref name="frames"/> without producing sound.</summary>
    public static void Advance(int frames)
    {
        if (frames <= 0) return;
        RefreshListener();
        while (frames > 0)
        {
            int n = Math.Min(BlockFrames, frames);
            for (int i = 0; i < slots.Count; i++) slots[i]?.Process(false, n, pose, scratch);
            FreeFinished();
            FramesProcessed += n;
            frames -= n;
        }
    }

    private static void MixBlock(Span<float> output, int n)
    {
        int samples = n * 2;
        master.Buffer.AsSpan(0, samples).Clear();
        foreach (var b in busList) b.Buffer.AsSpan(0, samples).Clear();
        foreach (var t in taps)
        {
            t.Block.AsSpan(0, samples).Clear();
            if (t.Voice is { Freed: true }) t.Voice = null;
        }

        for (int i = 0; i < slots.Count; i++) slots[i]?.Process(true, n, pose, scratch);

        var m = master.Buffer;
        foreach (var b in busList) AddScaled(b.Buffer, m, samples, ref b.LastGain, b.TargetGain, TapOf(b));
        foreach (var t in taps) t.Append(t.Block.AsSpan(0, samples));
        output.Clear();
        float g = master.LastGain, target = master.TargetGain;
        float dg = (target - g) / n;
        for (int i = 0; i < n; i++)
        {
            g += dg;
            output[2 * i] = Limit(m[2 * i] * g);
            output[2 * i + 1] = Limit(m[2 * i + 1] * g);
        }
        master.LastGain = target;
        FreeFinished();
        FramesProcessed += n;
    }

    private static void AddScaled(float[] src, float[] dst, int samples, ref float last, float target, float[]? tap)
    {
        if (last == 0f && target == 0f) return;
        float g = last, dg = (target - last) / (samples / 2);
        for (int i = 0; i < samples; i += 2)
        {
            g += dg;
            float l = src[i] * g, r = src[i + 1] * g;
            dst[i] += l;
            dst[i + 1] += r;
            if (tap is not null) { tap[i] = l; tap[i + 1] = r; }
        }
        last = target;
    }

    private static float[]? TapOf(Bus b)
    {
        foreach (var t in taps) if (ReferenceEquals(t.Bus, b)) return t.Block;
        return null;
    }

    /// <summary>Soft limiter: untouched below the knee, bending smoothly (slope 1 at the knee) towards the ceiling above it.</summary>
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = LimiterCeiling - LimiterKnee;
        float y = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0f ? -y : y;
    }

    private static void FreeFinished()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var v = slots[i];
            if (v is not null && v.ReleaseRequested && v.State == PlaybackState.Stopped)
            {
                slots[i] = null;
                freeSlots.Push(i);
                v.Dispose();
            }
        }
    }

    /// <summary>Once per frame after LateUpdate: the output pulls the mix, or (headless) time moves on.</summary>
    internal static void Update()
    {
        if (Output is not null)
        {
            try { Output.Pump(); }
            catch (Exception e) { LogOnce("output", $"Audio output failed: {e.Message}"); }
            return;
        }
        if (!AutoAdvance) return;
        pendingFrames += Time.UnscaledDeltaTime * (double)SampleRate;
        int n = (int)pendingFrames;
        pendingFrames -= n;
        Advance(n);
    }

    /// <summary>Logs a warning the first time a key is seen (bad content is reported once, not every frame).</summary>
    internal static void LogOnce(string key, string message)
    {
        if (logged.Add(key)) Log.Warning(message);
    }

    /// <summary>Back to a fresh state: no instances, definitions read again on next use, buses at full volume.</summary>
    internal static void Reset()
    {
        foreach (var v in slots) v?.Dispose();
        foreach (var t in taps) Detach(t);
        taps.Clear();
        // A recording belongs to the run that started it; a device output stays with its window.
        if (Output is AudioRecorder) Output = null;
        slots.Clear();
        freeSlots.Clear();
        listeners.Clear();
        definitions.Clear();
        logged.Clear();
        ClipData.ClearCache();
        contentLoaded = false;
        shippedContentRead = false;
        pendingFrames = 0;
        FramesProcessed = 0;
        AutoAdvance = true;
        pose = ListenerPose.Origin;
        CreateDefaultBuses();
    }
}
