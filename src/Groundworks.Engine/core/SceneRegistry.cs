/*
 * Stores callbacks that take a Scene and hands them out by name, without running them.
 */
namespace Groundworks.Engine;

/// <summary>Scene builders by name.</summary>
public sealed class SceneRegistry
{
    /// <summary>
    /// Names match by exact case, so "Yard" and "yard" are separate entries.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces its earlier builder.
    /// </summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool Contains(string name) => _builders.ContainsKey(name);

    public Action<Scene>? Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;

    public IEnumerable<string> Names => _builders.Keys;
}
