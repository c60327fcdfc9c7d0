using System.Buffers.Binary;

namespace Groundworks.Engine;

/// <summary>
/// Reads SQLite's write-ahead log (<c>-wal</c>) and its index (<c>-shm</c>) as a session left them, before
/// SQLite opens the database and rebuilds the index from whatever part of the log still reads. Comparing
/// the two tells whether commits the last session made are gone from the log (the file was cut short,
/// overwritten or deleted): SQLite itself would silently open the older state.
/// </summary>
/// <remarks>
/// Formats as SQLite documents them (fileformat2, "The Write-Ahead Log"; wal.c for the index header).
/// Log header, 32 bytes big-endian: magic 0x377f0682 or 0x377f0683 (the low bit says whether the checksums
/// read the data as big-endian words), format 3007000, page size, checkpoint sequence, salt-1, salt-2,
/// checksum-1, checksum-2 over the first 24 bytes. Each frame: a 24-byte header (page number, the database
/// size in pages after a commit or 0, salt-1, salt-2, checksum-1, checksum-2 running on from the previous
/// frame over the first 8 header bytes and the page) and the page. A frame counts while its salts match the
/// header and its checksum matches; the log ends at the first frame that does not.
/// Index header in the <c>-shm</c> file, native byte order, written twice (bytes 0 and 48): version 3007000,
/// unused, change counter, isInit, big-endian-checksum flag, page size (16 bit), mxFrame (the last frame of
/// the last commit), database size, frame checksum (2), salts (2, the log header's bytes as they are),
/// header checksum (2). After both copies, nBackfill: how many frames are already copied into the database.
/// </remarks>
internal static class WriteAheadLog
{
    private const int LogHeaderSize = 32;
    private const int FrameHeaderSize = 24;
    private const uint FormatVersion = 3007000;

    /// <summary>
    /// What a log file holds: <see cref="LastCommitFrame"/> is the frame count SQLite would replay;
    /// <see cref="FramesAfterBreak"/> counts frames with this log's salts after the first one that does not
    /// read, which a cut-short write never leaves (it only ever tears the end) but a garbled middle does.
    /// </summary>
    internal readonly record struct LogScan(bool HeaderValid, ulong Salts, uint LastCommitFrame, uint ValidFrames, uint FramesAfterBreak);

    /// <summary>The index header as the last session left it; <see cref="Valid"/> false when absent or unreadable.</summary>
    internal readonly record struct IndexHeader(bool Valid, ulong Salts, uint MaxFrame, uint Backfilled);

    /// <summary>Scans the log at <paramref name="path"/>; a missing or short file reads as an empty log.</summary>
    internal static LogScan Scan(string path)
    {
        byte[] data;
        try
        {
            data = File.Exists(path) ? File.ReadAllBytes(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        if (data.Length < LogHeaderSize)
            return default;

        ReadOnlySpan<byte> header = data.AsSpan(0, LogHeaderSize);
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if ((magic & 0xFFFFFFFE) != 0x377F0682 || BinaryPrimitives.ReadUInt32BigEndian(header[4..]) != FormatVersion)
            return default;

        bool bigEndian = (magic & 1) != 0;
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
            return default;

        uint s1 = 0, s2 = 0;
        Checksum(header[..24], bigEndian, ref s1, ref s2);
        if (s1 != BinaryPrimitives.ReadUInt32BigEndian(header[24..]) || s2 != BinaryPrimitives.ReadUInt32BigEndian(header[28..]))
            return default;

        ulong salts = BitConverter.ToUInt64(header[16..24]);
        uint frames = 0, lastCommit = 0, afterBreak = 0;
        int frameSize = FrameHeaderSize + (int)pageSize;
        bool broken = false;
        for (int offset = LogHeaderSize; offset + frameSize <= data.Length; offset += frameSize)
        {
            ReadOnlySpan<byte> frame = data.AsSpan(offset, frameSize);
            bool ours = BitConverter.ToUInt64(frame[8..16]) == salts && BinaryPrimitives.ReadUInt32BigEndian(frame) != 0;
            if (broken)
            {
                afterBreak += ours ? 1u : 0u;
                continue;
            }

            if (!ours)
            {
                broken = true;
                continue;
            }

            uint f1 = s1, f2 = s2;
            Checksum(frame[..8], bigEndian, ref f1, ref f2);
            Checksum(frame[FrameHeaderSize..], bigEndian, ref f1, ref f2);
            if (f1 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || f2 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
            {
                broken = true;
                continue;
            }

            s1 = f1;
            s2 = f2;
            frames++;
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0)
                lastCommit = frames;
        }

        return new LogScan(true, salts, lastCommit, frames, afterBreak);
    }

    /// <summary>Reads the index header of the <c>-shm</c> file at <paramref name="path"/>.</summary>
    internal static IndexHeader ReadIndex(string path)
    {
        Span<byte> bytes = stackalloc byte[100];
        try
        {
            if (!File.Exists(path))
                return default;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
                return default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        ReadOnlySpan<byte> first = bytes[..48];
        // SQLite writes the second copy first; two equal copies mean no write was cut in half.
        if (!first.SequenceEqual(bytes[48..96]) || BitConverter.ToUInt32(first) != FormatVersion || first[12] != 1)
            return default;

        return new IndexHeader(true, BitConverter.ToUInt64(first[32..40]), BitConverter.ToUInt32(first[16..]), BitConverter.ToUInt32(bytes[96..]));
    }

    /// <summary>SQLite's log checksum: two running sums over pairs of 32-bit words.</summary>
    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s1, ref uint s2)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s1 += x0 + s2;
            s2 += x1 + s1;
        }
    }
}
