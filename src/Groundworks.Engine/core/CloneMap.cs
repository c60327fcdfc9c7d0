using System.Reflection;

namespace Groundworks.Engine;

/// <summary>Map from objects and components of a template to their copies, for one instantiation.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : class => Map.TryGetValue(original, out var copy) ? (T)copy : original;

    public bool Contains(object original) => Map.ContainsKey(original);
}
