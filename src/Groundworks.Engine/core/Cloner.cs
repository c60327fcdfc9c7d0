using System.Collections;
using System.Reflection;

namespace Groundworks.Engine;

/// <summary>
/// Deep copy of an object tree. Components are copied field by field; afterwards every field that
/// refers to a scene object, transform or component inside the tree — directly, or as an element of
/// an array or list of them — is re-pointed to its copy. Arrays and lists are copied (their elements
/// re-pointed the same way), so a copy never shares them with the template; components that hold other
/// mutable collections copy them in <see cref="Component.OnCloned"/>. Other references (meshes, materials, clips) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject template)
    {
        var map = new CloneMap();
        var copy = CopyTree(template, null, map);
        foreach (var pair in map.Map)
        {
            if (pair.Value is Component c)
                Repoint(c, map);
        }
        foreach (var pair in map.Map)
        {
            if (pair.Value is Component c)
                c.OnCloned(map);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, CloneMap map)
    {
        var copy = new SceneObject(source.Name)
        {
            Label = source.Label,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
            copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map.Map[source] = copy;
        map.Map[source.Transform] = copy.Transform;
        if (parent != null)
            copy.SetParent(parent, keepWorldPlacement: false);
        foreach (var c in source.Components)
        {
            var cc = c.CloneShallow();
            map.Map[c] = cc;
            copy.AddComponent(cc);
        }
        foreach (var child in source.Children)
            CopyTree(child, copy, map);
        return copy;
    }

    private static void Repoint(Component component, CloneMap map)
    {
        foreach (var field in Fields(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value == null)
                continue;
            var replaced = RemapValue(value, map);
            if (!ReferenceEquals(replaced, value))
                field.SetValue(component, replaced);
        }
    }

    private static object RemapValue(object value, CloneMap map)
    {
        if (value is SceneObject or Transform or Component)
            return map.Map.TryGetValue(value, out var copy) ? copy : value;

        if (value is Array array)
        {
            var copyArray = (Array)array.Clone();
            for (int i = 0; i < copyArray.Length; i++)
            {
                var e = copyArray.GetValue(i);
                if (e != null && !e.GetType().IsValueType)
                    copyArray.SetValue(RemapValue(e, map), i);
            }
            return copyArray;
        }

        var type = value.GetType();
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copyList = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list)
                copyList.Add(e == null || e.GetType().IsValueType ? e : RemapValue(e, map));
            return copyList;
        }
        return value;
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                        list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
