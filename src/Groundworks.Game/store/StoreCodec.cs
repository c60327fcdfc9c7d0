using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Stores booleans, float lists, positions, rotations and string lists in a <see cref="KeyValueStore"/>,
/// which itself only holds integers, floats and texts. The encodings are part of the saved data and must
/// never change:
/// <list type="bullet">
/// <item>boolean: integer 1 or 0;</item>
/// <item>float list: standard Base64 of a type byte 0 followed by each float as 4 bytes little-endian;
/// a position is a list of 3 floats, a rotation a list of 4 in the order x, y, z, w;</item>
/// <item>string list: Base64 of a header (type byte 3, then one byte per entry giving its length in UTF-16
/// code units), then "|", then the entries concatenated.</item>
/// </list>
/// Malformed stored lists are reported on the store's log and read as empty lists. Positions and rotations
/// are read and written through stack buffers, so those calls allocate only the stored text on a write.
/// </summary>
public sealed class StoreCodec
{
    /// <summary>The type byte at the start of every encoded list.</summary>
    public enum ArrayType : byte
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    // Lists whose bytes fit here are encoded and decoded without touching the heap; larger ones rent.
    private const int StackBytes = 128;

    private readonly KeyValueStore _store;

    public StoreCodec(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    public bool SetBool(string key, bool value)
    {
        _store.SetInt(key, value ? 1 : 0);
        return true;
    }

    /// <summary>True exactly when the stored integer is 1; any other stored value reads as false.</summary>
    public bool GetBool(string key, bool defaultValue) => _store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public bool SetFloatArray(string key, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        StoreFloats(key, values);
        return true;
    }

    public float[] GetFloatArray(string key)
    {
        if (!_store.HasKey(key))
            return [];

        string text = _store.GetString(key);
        int capacity = DecodedCapacity(text.Length);
        byte[]? rented = null;
        Span<byte> bytes = capacity <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            int count = DecodeFloatList(key, text, bytes);
            if (count <= 0)
                return [];

            var values = new float[count];
            ReadFloats(bytes, values);
            return values;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public bool SetVector(string key, Vector3 value)
    {
        StoreFloats(key, [value.X, value.Y, value.Z]);
        return true;
    }

    /// <summary>
    /// <paramref name="defaultValue"/> when the key is absent; (0, 0, 0) when the stored list has fewer
    /// than three floats (a malformed list included); otherwise its first three floats.
    /// </summary>
    public Vector3 GetVector(string key, Vector3 defaultValue)
    {
        if (!_store.HasKey(key))
            return defaultValue;

        Span<float> head = stackalloc float[3];
        return ReadHead(key, head) < 3 ? Vector3.Zero : new Vector3(head[0], head[1], head[2]);
    }

    public bool SetRotation(string key, Quaternion value)
    {
        StoreFloats(key, [value.X, value.Y, value.Z, value.W]);
        return true;
    }

    /// <summary>
    /// <paramref name="defaultValue"/> when the key is absent; the identity when the stored list has fewer
    /// than four floats; otherwise its first four floats as x, y, z, w, not normalised.
    /// </summary>
    public Quaternion GetRotation(string key, Quaternion defaultValue)
    {
        if (!_store.HasKey(key))
            return defaultValue;

        Span<float> head = stackalloc float[4];
        return ReadHead(key, head) < 4 ? Quaternion.Identity : new Quaternion(head[0], head[1], head[2], head[3]);
    }

    /// <summary>
    /// Stores the list, or refuses it (false, reported, previous value kept) when an entry is null or
    /// longer than 255 UTF-16 code units.
    /// </summary>
    public bool SetStringArray(string key, string?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int textLength = 0;
        foreach (string? value in values)
        {
            if (value is null)
            {
                _store.Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }

            if (value.Length > byte.MaxValue)
            {
                _store.Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }

            textLength += value.Length;
        }

        int headerLength = 1 + values.Length;
        byte[]? rented = null;
        Span<byte> header = headerLength <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(headerLength));
        try
        {
            header[0] = (byte)ArrayType.String;
            for (int i = 0; i < values.Length; i++)
                header[i + 1] = (byte)values[i]!.Length;

            string encodedHeader = Convert.ToBase64String(header[..headerLength]);
            var text = new StringBuilder(encodedHeader.Length + 1 + textLength);
            text.Append(encodedHeader).Append('|');
            foreach (string? value in values)
                text.Append(value);
            _store.SetString(key, text.ToString());
            return true;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public string[] GetStringArray(string key)
    {
        if (!_store.HasKey(key))
            return [];

        string text = _store.GetString(key);
        int bar = text.IndexOf('|');
        if (bar < 4)
            return Corrupt(key);

        int capacity = DecodedCapacity(bar);
        byte[]? rented = null;
        Span<byte> header = capacity <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            if (!Convert.TryFromBase64Chars(text.AsSpan(0, bar), header, out int headerLength) || headerLength == 0)
                return Corrupt(key);

            if (header[0] != (byte)ArrayType.String)
            {
                _store.Log.Error(key + " is not a string array");
                return [];
            }

            var entries = new string[headerLength - 1];
            int position = bar + 1;
            for (int i = 0; i < entries.Length; i++)
            {
                int length = header[i + 1];
                if (position + length > text.Length)
                    return Corrupt(key);

                entries[i] = text.Substring(position, length);
                position += length;
            }

            // Anything after the last entry is ignored.
            return entries;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// <paramref name="defaultSize"/> copies of <paramref name="defaultEntry"/> when the key is absent;
    /// otherwise what is stored, even when that is an empty (or malformed, hence empty) list.
    /// </summary>
    public string[] GetStringArray(string key, string defaultEntry, int defaultSize)
    {
        if (_store.HasKey(key))
            return GetStringArray(key);

        ArgumentOutOfRangeException.ThrowIfNegative(defaultSize);
        var entries = new string[defaultSize];
        Array.Fill(entries, defaultEntry);
        return entries;
    }

    private string[] Corrupt(string key)
    {
        _store.Log.Error("Corrupt preference file for " + key);
        return [];
    }

    private void StoreFloats(string key, ReadOnlySpan<float> values)
    {
        int byteCount = 1 + 4 * values.Length;
        int charCount = (byteCount + 2) / 3 * 4;
        byte[]? rentedBytes = null;
        char[]? rentedChars = null;
        Span<byte> bytes = byteCount <= StackBytes ? stackalloc byte[StackBytes] : (rentedBytes = ArrayPool<byte>.Shared.Rent(byteCount));
        Span<char> chars = charCount <= StackBytes ? stackalloc char[StackBytes] : (rentedChars = ArrayPool<char>.Shared.Rent(charCount));
        try
        {
            bytes[0] = (byte)ArrayType.Float;
            for (int i = 0; i < values.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(bytes[(1 + 4 * i)..], values[i]);

            Convert.TryToBase64Chars(bytes[..byteCount], chars, out int written);
            _store.SetString(key, new string(chars[..written]));
        }
        finally
        {
            if (rentedBytes is not null)
                ArrayPool<byte>.Shared.Return(rentedBytes);
            if (rentedChars is not null)
                ArrayPool<char>.Shared.Return(rentedChars);
        }
    }

    /// <summary>Decodes the stored list under a present key into <paramref name="head"/> (as far as it
    /// reaches) and returns how many floats the list holds (0 when malformed).</summary>
    private int ReadHead(string key, Span<float> head)
    {
        string text = _store.GetString(key);
        int capacity = DecodedCapacity(text.Length);
        byte[]? rented = null;
        Span<byte> bytes = capacity <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(capacity));
        try
        {
            int count = DecodeFloatList(key, text, bytes);
            if (count >= head.Length)
                ReadFloats(bytes, head);
            return count;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Decodes <paramref name="text"/> into <paramref name="bytes"/> (which holds at least
    /// <see cref="DecodedCapacity"/> bytes) and checks it is a float list. Returns the number of floats,
    /// or 0 after reporting a malformed list.
    /// </summary>
    private int DecodeFloatList(string key, string text, Span<byte> bytes)
    {
        if (!Convert.TryFromBase64Chars(text, bytes, out int length) || length == 0 || (length - 1) % 4 != 0)
        {
            Corrupt(key);
            return 0;
        }

        if (bytes[0] != (byte)ArrayType.Float)
        {
            _store.Log.Error(key + " is not a Float array");
            return 0;
        }

        return (length - 1) / 4;
    }

    /// <summary>Fills <paramref name="values"/> with the floats that follow the type byte.</summary>
    private static void ReadFloats(ReadOnlySpan<byte> bytes, Span<float> values)
    {
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(1 + 4 * i)..]);
    }

    /// <summary>Enough room for what <paramref name="base64Length"/> Base64 characters decode to.</summary>
    private static int DecodedCapacity(int base64Length) => (base64Length + 3) / 4 * 3;
}
