namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// One layer's sound generator inside a playing event: a synthesizer or a decoded file.
/// Sources render blocks at <see cref="AudioEngine.SampleRate"/>; mono sources write one sample per frame,
/// stereo sources two (interleaved left, right). They never allocate while rendering.
/// </summary>
public abstract class SoundSource
{
    public virtual bool Stereo => false;

    /// <summary>True when the source comes to an end by itself (one-shots); false for endless loops.</summary>
    public virtual bool Finite => false;

    /// <summary>Set once a finite source has played its last sample.</summary>
    public bool Finished { get; protected set; }

    /// <summary>(Re)starts from the beginning. <paramref name="seed"/> varies one-shots from start to start.</summary>
    public virtual void Start(int seed, ReadOnlySpan<float> inputs) => Finished = false;

    /// <summary>Writes <paramref name="frames"/> frames, filling with silence after the end.</summary>
    public abstract void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs);

    /// <summary>Moves time on without producing sound (used when the source is inaudible or nobody listens).</summary>
    public virtual void Skip(int frames, float pitch, ReadOnlySpan<float> inputs) { }

    /// <summary>Lets the clip player switch looping on a file; synthesizers ignore it.</summary>
    public virtual void SetLoopOverride(bool? loop) { }

    public virtual void Dispose() { }
}

/// <summary>A source that has already ended: stands in for a sound that could not be loaded.</summary>
internal sealed class SilentSource : SoundSource
{
    public SilentSource() => Finished = true;
    public override bool Finite => true;
    public override void Start(int seed, ReadOnlySpan<float> inputs) => Finished = true;
    public override void Render(Span<float> buffer, int frames, float pitch, ReadOnlySpan<float> inputs) =>
        buffer[..frames].Clear();
}
