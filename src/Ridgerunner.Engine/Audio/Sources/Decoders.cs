/*
 * Turns WAV and Ogg Vorbis files into interleaved float frames behind one interface. Decoders.Open
 * picks the decoder from the first four bytes and passes it the open stream, which the decoder
 * then owns until Dispose. WavDecoder walks the chunks in its constructor and converts samples
 * itself, while OggDecoder leaves the work to NVorbis. Both hold a read position that Read
 * advances and Seek moves, so two players cannot share one instance.
 */
using NVorbis;

namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>Reads interleaved float frames from a sound file, a piece at a time.</summary>
internal interface IAudioDecoder : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }
    long TotalFrames { get; }
    /// <summary>Reads up to <paramref name="frames"/> frames into dest at offset (in samples); answers the frames read, 0 at the end.</summary>
    int Read(float[] dest, int offset, int frames);
    /// <summary>
    /// Moves the next Read to this frame. Both decoders raise a negative frame to 0.
    /// </summary>
    void Seek(long frame);
}

internal static class Decoders
{
    /// <summary>Opens a WAV or OGG file by its first bytes; throws on anything else.</summary>
    public static IAudioDecoder Open(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16384);
        try
        {
            Span<byte> magic = stackalloc byte[4];
            if (stream.Read(magic) < 4) throw new InvalidDataException("file is too short");
            // The decoders parse from the very first byte, tag included, so the four bytes just
            // read must be given back.
            stream.Position = 0;
            if (magic.SequenceEqual("RIFF"u8)) return new WavDecoder(stream);
            if (magic.SequenceEqual("OggS"u8)) return new OggDecoder(stream);
            throw new InvalidDataException("not a WAV or OGG file");
        }
        catch
        {
            // No decoder was handed out, also when a constructor threw on a bad header, so the
            // file has to be closed here.
            stream.Dispose();
            throw;
        }
    }
}

/// <summary>RIFF WAVE: PCM 8, 16 or 24 bit, or 32-bit float, mono or stereo.</summary>
internal sealed class WavDecoder : IAudioDecoder
{
    private readonly Stream stream;
    private readonly long dataStart, dataFrames;
    private readonly int bytesPerSample, blockAlign;
    private readonly bool isFloat;
    private readonly byte[] scratch = new byte[16384];
    /// <summary>
    /// The next frame Read will deliver; it has to move together with the stream position.
    /// </summary>
    private long frame;

    public int Channels { get; }
    public int SampleRate { get; }
    public long TotalFrames => dataFrames;

    public WavDecoder(Stream stream)
    {
        this.stream = stream;
        // The reader serves only for the header, so it must leave the stream open for Read. ASCII
        // makes ReadChars(4) take exactly four bytes.
        using var r = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("missing RIFF header");
        r.ReadUInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("missing WAVE tag");
        int format = 0, bits = 0;
        bool haveFormat = false;
        while (true)
        {
            if (stream.Position + 8 > stream.Length) throw new InvalidDataException("no data chunk");
            string id = new(r.ReadChars(4));
            long size = r.ReadUInt32();
            // Chunks are padded to an even length, so one of 5 bytes is followed 6 bytes on.
            // Taking this before the fields are read also skips any part of the format chunk left
            // unread.
            long next = stream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = r.ReadUInt16();
                Channels = r.ReadUInt16();
                SampleRate = (int)r.ReadUInt32();
                r.ReadUInt32();
                blockAlign = r.ReadUInt16();
                bits = r.ReadUInt16();
                // In the extensible format the real code opens the sub-format field, after 16
                // basic bytes and 8 of extension, so the chunk needs at least 26 bytes.
                if (format == 0xFFFE && size >= 26)
                {
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    format = r.ReadUInt16();
                }
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("data before format");
                dataStart = stream.Position;
                // A cut-off file may hold less than its header claims, so the smaller length
                // counts; the division below drops a partial last frame.
                long available = Math.Min(size, stream.Length - dataStart);
                bytesPerSample = bits / 8;
                if (blockAlign <= 0) throw new InvalidDataException("bad block size");
                dataFrames = available / blockAlign;
                break;
            }
            stream.Position = next;
        }
        isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24) && !(format == 3 && bits == 32))
            throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");
        if (Channels is < 1 or > 2) throw new InvalidDataException($"{Channels} channels (mono or stereo only)");
        if (SampleRate is < 4000 or > 192000) throw new InvalidDataException($"sample rate {SampleRate}");
        // Read steps through samples without gaps, so a frame must be exactly its samples: 16-bit
        // stereo needs 2 * 2 = 4 bytes.
        if (blockAlign != bytesPerSample * Channels) throw new InvalidDataException("bad block size");
        stream.Position = dataStart;
    }

    public int Read(float[] dest, int offset, int frames)
    {
        int done = 0;
        while (done < frames && frame < dataFrames)
        {
            // Limited by what the caller wants, what scratch holds (16384 / 4 = 4096 frames of
            // 16-bit stereo) and what is left of the data.
            int want = (int)Math.Min(Math.Min(frames - done, scratch.Length / blockAlign), dataFrames - frame);
            int bytes = want * blockAlign, got = 0;
            // A stream may return fewer bytes than asked for before its end, so keep reading until
            // the piece is full.
            while (got < bytes)
            {
                int n = stream.Read(scratch, got, bytes - got);
                if (n <= 0) break;
                got += n;
            }
            int whole = got / blockAlign;
            if (whole == 0) break;
            int samples = whole * Channels;
            int o = offset + done * Channels;
            for (int i = 0, b = 0; i < samples; i++, b += bytesPerSample)
            {
                // 16-bit values get their sign from the cast, so -32768 becomes -1. 24-bit values
                // are built in the top of an int and shifted down to carry the sign. 8-bit ones
                // are unsigned around 128, so 0 becomes -1.
                dest[o + i] = bytesPerSample switch
                {
                    2 => (short)(scratch[b] | scratch[b + 1] << 8) / 32768f,
                    3 => ((scratch[b] << 8 | scratch[b + 1] << 16 | scratch[b + 2] << 24) >> 8) / 8388608f,
                    1 => (scratch[b] - 128) / 128f,
                    _ => isFloat ? BitConverter.ToSingle(scratch, b) : 0f,
                };
            }
            done += whole;
            frame += whole;
            if (whole < want) break;
        }
        return done;
    }

    public void Seek(long target)
    {
        // Seeking to or past the end leaves frame at dataFrames, and the next Read answers 0.
        frame = Math.Clamp(target, 0, dataFrames);
        stream.Position = dataStart + frame * blockAlign;
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>Ogg Vorbis through NVorbis.</summary>
internal sealed class OggDecoder : IAudioDecoder
{
    private readonly VorbisReader reader;

    public OggDecoder(Stream stream)
    {
        reader = new VorbisReader(stream, closeOnDispose: true);
        // The caller never receives an object whose constructor throws, so the reader is closed
        // here.
        if (reader.Channels is < 1 or > 2) { reader.Dispose(); throw new InvalidDataException($"{reader.Channels} channels (mono or stereo only)"); }
    }

    public int Channels => reader.Channels;
    public int SampleRate => reader.SampleRate;
    public long TotalFrames => Math.Max(0, reader.TotalSamples);

    /// <summary>
    /// The reader counts single values, not frames: 4096 stereo frames are asked for as 8192.
    /// </summary>
    public int Read(float[] dest, int offset, int frames) => reader.ReadSamples(dest, offset, frames * Channels) / Channels;

    public void Seek(long frame) => reader.SeekTo(Math.Max(0, frame));

    public void Dispose() => reader.Dispose();
}
