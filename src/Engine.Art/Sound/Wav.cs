/*
 * Converts between float sample arrays and 16-bit PCM WAV data. WavWriter builds a 44-byte header
 * and then streams the samples in blocks, throwing on bad arguments. In WavReader, the path and
 * stream overloads load all the bytes and pass them to the span overload, which walks the chunks
 * until it can decode a data chunk. Rejections go through Fail, so a caller checks Ok on the
 * WavReadResult before using its audio. Both directions scale by 32767.
 */
using System.Buffers.Binary;

namespace Engine.Art;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    /// <summary>
    /// Writes <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2) as 16-bit PCM.
    /// Values are clamped to -1..1. Stream errors propagate to the caller.
    /// </summary>
    public static void Write(Stream stream, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo only.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));

        // Two bytes per sample, whatever the channel count. The checked product throws for an
        // oversized array instead of writing a wrapped size.
        int dataBytes = checked(samples.Length * 2);
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // This size leaves out the first 8 bytes of the file, hence 44 - 8 = 36: 100 samples give
        // 200 data bytes and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second: 44100 Hz mono gives 88200. The next field is the bytes in one frame, 2
        // for mono and 4 for stereo.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        // One reused block holds 4096 samples, so a long sound needs no second full-size array.
        var chunk = new byte[8192];
        for (int i = 0; i < samples.Length;)
        {
            int n = Math.Min(chunk.Length / 2, samples.Length - i);
            for (int k = 0; k < n; k++)
            {
                float s = samples[i + k];
                // Math.Clamp lets NaN through, so it is turned into silence before the integer
                // conversion.
                s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
                // The scale is symmetric: 1 becomes 32767 and -1 becomes -32767, so -32768 is not
                // written.
                BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(k * 2), (short)MathF.Round(s * 32767f));
            }
            stream.Write(chunk, 0, n * 2);
            i += n;
        }
    }
}

/// <summary>Decoded PCM audio: interleaved samples in -1..1.</summary>
public sealed class WavAudio(int sampleRate, int channels, float[] samples)
{
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public float[] Samples { get; } = samples;
    /// <summary>
    /// A frame is one sample per channel: 88200 stereo samples make 44100 frames. Channels must not
    /// be zero.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    public float DurationSeconds => (float)FrameCount / SampleRate;
}

/// <summary>Outcome of reading a WAV: the audio, or why it was rejected.</summary>
public readonly record struct WavReadResult(WavAudio? Audio, string? Error)
{
    /// <summary>
    /// A default result has neither audio nor error, and it counts as not Ok.
    /// </summary>
    public bool Ok => Audio != null;
}

/// <summary>Reads 16-bit PCM mono or stereo WAV. Never throws; malformed files give an error result.</summary>
public static class WavReader
{
    private const int MaxFileBytes = 512 * 1024 * 1024;

    public static WavReadResult ReadFile(string path)
    {
        try
        {
            // The size limit goes in with the read, and a null result is reported as a missing
            // file.
            var bytes = StoredFile.ReadAllBytes(path, MaxFileBytes);
            return bytes is null ? Fail("file not found") : Read(bytes);
        }
        catch (FileTooLargeException)
        {
            return Fail($"file is larger than {MaxFileBytes} bytes");
        }
        catch (Exception ex)
        {
            return Fail($"could not read file: {ex.Message}");
        }
    }

    public static WavReadResult Read(Stream stream)
    {
        try
        {
            // Reads from the stream's current position to its end. The caller's stream is left
            // open; just the copy is disposed.
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return Read(copy.ToArray());
        }
        catch (Exception ex)
        {
            return Fail($"could not read stream: {ex.Message}");
        }
    }

    public static WavReadResult Read(ReadOnlySpan<byte> data)
    {
        // Twelve bytes cover the RIFF tag, its size field and the WAVE tag. The size field is not
        // used; chunk limits come from the real data length.
        if (data.Length < 12) return Fail("too short for a WAV header");
        if (!data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return Fail("not a RIFF/WAVE file");

        int channels = 0, sampleRate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter remainder ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            // Comparing as unsigned rejects sizes above int.MaxValue before the casts to int
            // below. The loop condition ensures the remaining length is not negative.
            if (size > (uint)(data.Length - body))
                return Fail($"chunk '{ChunkName(id)}' claims {size} bytes but only {data.Length - body} remain");

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return Fail("format chunk is too short");
                var fmt = data.Slice(body, (int)size);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible tag moves the real format code to offset 24, where 1 means PCM.
                // The size test comes first so that the read stays inside the chunk.
                bool extensiblePcm = tag == 0xFFFE && size >= 40 && BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) == 1;
                if (tag != 1 && !extensiblePcm) return Fail($"format {tag} is not PCM");
                if (channels is < 1 or > 2) return Fail($"{channels} channels; only mono and stereo are supported");
                if (bits != 16) return Fail($"{bits}-bit samples; only 16-bit is supported");
                if (sampleRate is <= 0 or > 384000) return Fail($"sample rate {sampleRate} is not valid");
                if (blockAlign != channels * 2) return Fail($"block align {blockAlign} does not match {channels} channel(s) of 16 bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Without a format chunk the channel count is still 0, and the division below
                // would fail.
                if (!haveFormat) return Fail("data chunk comes before the format chunk");
                int frameBytes = channels * 2;
                // Counts whole frames and ignores a partial last one: 10 bytes of stereo give 2
                // frames, so 4 samples.
                int count = (int)(size / (uint)frameBytes) * channels;
                var samples = new float[count];
                var pcm = data.Slice(body, count * 2);
                // The lowest value, -32768, divides to slightly under -1, so it is raised to -1.
                for (int i = 0; i < count; i++)
                    samples[i] = Math.Max(-1f, BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32767f);
                // Decoding stops at the first data chunk; whatever follows is not examined.
                return new WavReadResult(new WavAudio(sampleRate, channels, samples), null);
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        return Fail(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>
    /// Replaces unprintable bytes with '?' so that a damaged id still gives a readable message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(chars);
    }

    private static WavReadResult Fail(string error) => new(null, error);
}
