/*
 * Checks how StoreCodec turns vectors, rotations, string lists, float lists and booleans into raw
 * KeyValueStore values and back, and what it does with absent or malformed data. Cases maps a
 * readable name to a row of arrange, act and expected outcome; CaseNames feeds the names to
 * CodecCase, which runs each row against a fresh in-memory store. Many rows write or compare the
 * raw text itself, so an encoding change that still round-trips would fail here.
 * BoolIsStoredAsInteger reads the integer form directly, which the table's text check does not do.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Store;

public class StoreCodecTests
{
    /// <summary>
    /// CodecCase reads the Stored text back from this key, so a row that writes under another key
    /// cannot use Stored.
    /// </summary>
    private const string K = "k";
    private const string Materials = "Allowed Materials - x";
    /// <summary>
    /// The message ends with the key, so a row that reads a different key has to build its own
    /// text, as the last row of the table does for Materials.
    /// </summary>
    private const string Corrupt = "Corrupt preference file for " + K;

    /// <summary>
    /// One row of the codec table. <see cref="Arrange"/> writes raw store values, <see cref="Act"/> runs one
    /// codec operation; afterwards the result, the raw text under <see cref="K"/> (when given) and the
    /// error log (exactly <see cref="Error"/>, or nothing) are checked.
    /// </summary>
    private sealed record Case(
        Action<KeyValueStore>? Arrange,
        Func<StoreCodec, object> Act,
        object Expected,
        string? Stored = null,
        string? Error = null);

    /// <summary>
    /// The longest entry the codec accepts, 255 being also the largest value one byte can hold. The
    /// refusal row appends one more character to reach 256.
    /// </summary>
    private static readonly string A255 = new('a', 255);

    /// <summary>
    /// Must stay below A255: static fields are initialised in textual order, and the 255-unit row
    /// builds its Stored text while this table is constructed, so an A255 declared later would
    /// still be null there. The entries use the indexer, so two rows with the same name do not
    /// clash; the later one silently replaces the earlier and one test disappears.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Encodings of the saved data.
        ["position (1,2,3) is stored as its Base64 float list"] =
            new(null, c => c.SetVector(K, new Vector3(1, 2, 3)), true, Stored: "AAAAgD8AAABAAABAQA=="),
        ["stored position (1,2,3) reads back"] =
            new(s => s.SetString(K, "AAAAgD8AAABAAABAQA=="), c => c.GetVector(K, new Vector3(9)), new Vector3(1, 2, 3)),
        ["list [Dirt] is stored with header 03 04"] =
            new(null, c => c.SetStringArray(K, ["Dirt"]), true, Stored: "AwQ=|Dirt"),
        ["empty list is stored as a bare header"] =
            new(null, c => c.SetStringArray(K, []), true, Stored: "Aw==|"),
        ["entries are concatenated after the header"] =
            new(null, c => c.SetStringArray(K, ["a", "", "bcd"]), true, Stored: "AwEAAw==|abcd"),
        ["list with an empty entry reads back"] =
            new(s => s.SetString(K, "AwEAAw==|abcd"), c => c.GetStringArray(K), new[] { "a", "", "bcd" }),
        ["rotation is stored x, y, z, w and read unnormalised"] =
            new(s => new StoreCodec(s).SetRotation(K, new Quaternion(1, 2, 3, 4)), c => c.GetRotation(K, Quaternion.Zero),
                new Quaternion(1, 2, 3, 4)),
        ["float list keeps every bit pattern"] =
            new(s => new StoreCodec(s).SetFloatArray(K, [-0f, float.NaN, float.Epsilon, float.MaxValue, float.NegativeInfinity]),
                c => Array.ConvertAll(c.GetFloatArray(K), BitConverter.SingleToInt32Bits),
                Array.ConvertAll([-0f, float.NaN, float.Epsilon, float.MaxValue, float.NegativeInfinity], BitConverter.SingleToInt32Bits)),

        // Absent keys give the caller's default.
        ["absent Allowed Materials reads as [Dirt]"] =
            new(null, c => c.GetStringArray(Materials, "Dirt", 1), new[] { "Dirt" }),
        ["stored empty Allowed Materials stays empty"] =
            new(s => s.SetString(Materials, "Aw==|"), c => c.GetStringArray(Materials, "Dirt", 1), Array.Empty<string>()),
        ["absent string list reads empty"] = new(null, c => c.GetStringArray(K), Array.Empty<string>()),
        ["absent float list reads empty"] = new(null, c => c.GetFloatArray(K), Array.Empty<float>()),
        ["absent position reads the default"] = new(null, c => c.GetVector(K, new Vector3(4, 5, 6)), new Vector3(4, 5, 6)),
        ["absent rotation reads the default"] =
            new(null, c => c.GetRotation(K, new Quaternion(1, 0, 0, 0)), new Quaternion(1, 0, 0, 0)),

        // Booleans.
        ["absent bool reads default true"] = new(null, c => c.GetBool(K, true), true),
        ["absent bool reads default false"] = new(null, c => c.GetBool(K, false), false),
        ["stored 1 reads true over default false"] = new(s => s.SetInt(K, 1), c => c.GetBool(K, false), true),
        ["stored 0 reads false over default true"] = new(s => s.SetInt(K, 0), c => c.GetBool(K, true), false),
        ["stored 2 reads false"] = new(s => s.SetInt(K, 2), c => c.GetBool(K, true), false),

        // Refused string lists keep the old value.
        ["entry of 255 code units is stored"] =
            new(null, c => c.SetStringArray(K, [A255]), true, Stored: "A/8=|" + A255),
        ["entry of 256 code units is refused"] =
            new(s => s.SetString(K, "AwQ=|Dirt"), c => c.SetStringArray(K, ["ok", A255 + "a"]), false,
                Stored: "AwQ=|Dirt", Error: "Strings cannot be longer than 255 characters when setting " + K),
        ["null entry is refused"] =
            new(s => s.SetString(K, "AwQ=|Dirt"), c => c.SetStringArray(K, ["ok", null]), false,
                Stored: "AwQ=|Dirt", Error: "Can't save null entries in the string array when setting " + K),

        // Malformed float lists read empty, so positions read (0,0,0) and rotations identity.
        ["float list with type byte 3 is not a Float array"] =
            new(s => s.SetString(K, "AwAAgD8="), c => c.GetFloatArray(K), Array.Empty<float>(), Error: K + " is not a Float array"),
        ["float list of 1 + 3 bytes is corrupt"] =
            new(s => s.SetString(K, "AAAA"), c => c.GetFloatArray(K), Array.Empty<float>(), Error: Corrupt),
        ["empty text as float list is corrupt"] =
            new(s => s.SetString(K, ""), c => c.GetFloatArray(K), Array.Empty<float>(), Error: Corrupt),
        ["invalid Base64 float list is corrupt"] =
            new(s => s.SetString(K, "AAAA*D8="), c => c.GetVector(K, new Vector3(9)), Vector3.Zero, Error: Corrupt),
        ["position key holding an integer is corrupt"] =
            new(s => s.SetInt(K, 5), c => c.GetVector(K, new Vector3(9)), Vector3.Zero, Error: Corrupt),
        ["position from a list of 2 floats reads (0,0,0)"] =
            new(s => new StoreCodec(s).SetFloatArray(K, [5, 6]), c => c.GetVector(K, new Vector3(9)), Vector3.Zero),
        ["position from a list of 4 floats takes the first 3"] =
            new(s => new StoreCodec(s).SetFloatArray(K, [5, 6, 7, 8]), c => c.GetVector(K, new Vector3(9)), new Vector3(5, 6, 7)),
        ["rotation from a list of 3 floats reads identity"] =
            new(s => new StoreCodec(s).SetVector(K, new Vector3(1, 2, 3)), c => c.GetRotation(K, Quaternion.Zero), Quaternion.Identity),

        // Malformed string lists read empty.
        ["bare header Aw==| reads empty without error"] = new(s => s.SetString(K, "Aw==|"), c => c.GetStringArray(K), Array.Empty<string>()),
        ["entry shorter than declared is corrupt"] =
            new(s => s.SetString(K, "AwQ=|Dir"), c => c.GetStringArray(K), Array.Empty<string>(), Error: Corrupt),
        ["characters after the last entry are ignored"] =
            new(s => s.SetString(K, "AwQ=|Dirty"), c => c.GetStringArray(K), new[] { "Dirt" }),
        ["text without a bar is corrupt"] =
            new(s => s.SetString(K, "AwQ=Dirt"), c => c.GetStringArray(K), Array.Empty<string>(), Error: Corrupt),
        ["bar before 4 characters is corrupt"] =
            new(s => s.SetString(K, "Aw=|Dirt"), c => c.GetStringArray(K), Array.Empty<string>(), Error: Corrupt),
        ["invalid Base64 header is corrupt"] =
            new(s => s.SetString(K, "A*Q=|Dirt"), c => c.GetStringArray(K), Array.Empty<string>(), Error: Corrupt),
        ["header with type byte 0 is not a string array"] =
            new(s => s.SetString(K, "AAQ=|Dirt"), c => c.GetStringArray(K), Array.Empty<string>(), Error: K + " is not a string array"),
        ["corrupt stored list wins over the default entries"] =
            new(s => s.SetString(Materials, "AwQ=|Dir"), c => c.GetStringArray(Materials, "Dirt", 1), Array.Empty<string>(),
                Error: "Corrupt preference file for " + Materials),
    };

    /// <summary>
    /// Passes names and not rows, because Case is private and cannot appear in a public test
    /// signature, and it holds delegates. A plain string also identifies the failing row in the
    /// test output.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CodecCase(string name)
    {
        Case c = Cases[name];
        // Each row gets its own store, so no row can see values left by another and their order
        // does not matter.
        using var store = KeyValueStore.InMemory();
        // Attached before Arrange runs, so an error logged while preparing the data also reaches
        // the final check and fails the row.
        store.Log = new Log();
        c.Arrange?.Invoke(store);
        // Rows that arrange through a codec create their own over the same store. The value
        // therefore has to travel through the store and not through state kept in a codec
        // instance.
        var codec = new StoreCodec(store);

        object result = c.Act(codec);

        // Both sides are typed object, so xUnit compares by run-time value: arrays element by
        // element, vectors and quaternions through Equals. Float equality treats -0 and 0 as
        // equal, which is why the bit-pattern row converts both sides to integers first.
        Assert.Equal(c.Expected, result);
        // A null Stored skips the check. For the refused writes it shows that the old text
        // survives, e.g. the list [Dirt] is still there after an entry of 256 units was rejected.
        // The default "<absent>" makes a lost key fail with a recognisable value.
        if (c.Stored is not null)
            Assert.Equal(c.Stored, store.GetString(K, "<absent>"));
        // Compares the whole log, so a row without Error fails on any logged error, and a row with
        // one fails if the message is missing or logged twice.
        Assert.Equal(c.Error is null ? [] : [c.Error], store.Log.Errors);
    }

    /// <summary>
    /// Pins the stored form to 1 and 0, the values the boolean rows of the table write with SetInt
    /// before reading.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void BoolIsStoredAsInteger(bool value, int stored)
    {
        using var store = KeyValueStore.InMemory();
        Assert.True(new StoreCodec(store).SetBool(K, value));
        // The default -1 differs from both expected values, so a key that was never written cannot
        // pass as false.
        Assert.Equal(stored, store.GetInt(K, -1));
    }
}
