namespace Groundworks.Engine;

// Stand-in until the durable store lands.
public sealed class KeyValueStore : IDisposable
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public static KeyValueStore InMemory() => new();

    public static string DefaultDataDirectory() => Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share"), "groundworks");

    public static KeyValueStore Open(string path) => new();

    public Log Log { get; set; } = Log.Shared;

    public void SetInt(string key, int value) => _values[key] = value;

    public void SetFloat(string key, float value) => _values[key] = value;

    public void SetString(string key, string value) => _values[key] = value;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool TryGetValue(string key, out object value) => _values.TryGetValue(key, out value!);

    public void Commit()
    {
    }

    public void Dispose()
    {
    }
}
