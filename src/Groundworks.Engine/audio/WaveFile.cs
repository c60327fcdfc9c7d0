/*
 * Streams float audio to disk as 16-bit PCM and loads such files whole into memory. The
 * constructor writes a provisional header, each append converts samples through a reused byte
 * buffer and counts the bytes, and disposal rewrites the header with the final count. Until then
 * the header declares zero bytes of sound. Reading is static, shares no state with a writer, and
 * walks the chunks in file order.
 */
using System.Buffers.Binary;

namespace Groundworks.Engine;

/// <summary>
/// Writes float samples in −1..1 as a 16-bit PCM WAV file while they are made (a recording of the mix),
/// and reads such a file back. The header's sizes are filled in when the writer is disposed.
/// </summary>
public sealed class WaveFile : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    /// <summary>
    /// The length must stay even: samples take two bytes each, and the flush in Append waits for
    /// the fill count to equal it exactly.
    /// </summary>
    private readonly byte[] _chunk = new byte[8192];
    private long _dataBytes;

    public WaveFile(string path, int sampleRate, int channels)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Appends interleaved samples; values beyond −1..1 are clamped.</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        int used = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // NaN and infinities become silence. Full scale maps to ±32767, so −32768 is never
            // written, and Read divides by the same 32767.
            v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(_chunk.AsSpan(used), (short)MathF.Round(v * short.MaxValue));
            used += 2;
            if (used == _chunk.Length)
            {
                _file.Write(_chunk, 0, used);
                used = 0;
            }
        }
        if (used > 0)
            _file.Write(_chunk, 0, used);
        _dataBytes += samples.Length * 2L;
    }

    public void Dispose()
    {
        WriteHeader();
        _file.Dispose();
    }

    /// <summary>Reads a 16-bit PCM WAV file: its interleaved samples in −1..1, its rate and channel count.</summary>
    public static (float[] Samples, int SampleRate, int Channels) Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file.");
        int rate = 0, channels = 0, bits = 0;
        int at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 4, 4));
            int body = at + 8;
            // A negative size or one running past the end is cut to the bytes that remain, so a
            // truncated recording still yields its samples.
            if (size < 0 || body + size > span.Length)
                size = span.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data; otherwise bits is still 0 here and
                // the file is rejected.
                if (bits != 16 || channels < 1)
                    throw new InvalidDataException($"{path} is not 16-bit PCM.");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 2 * i, 2)) / (float)short.MaxValue;
                return (samples, rate, channels);
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes past the body.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data.");
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        // Capped so that adding the header bytes below cannot overflow the 32-bit size fields.
        uint data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, so an empty recording stores 36.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400, with 4 bytes per frame in the next
        // field.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        // From the constructor the old position is 0, so this moves to byte 44, where samples
        // begin; on disposal it returns to the end of the data.
        _file.Position = Math.Max(end, HeaderBytes);
    }
}
