/*
 * Writes a scene as indented JSON text by walking its object tree depth first. ToJson opens the
 * document, adds the vehicle and traffic data if the scene has a GameManager, then passes each
 * root to Object, which writes its components through Component and calls itself for the children.
 * The helpers write straight into one shared Utf8JsonWriter, so output order is call order, and
 * each start call needs its matching end call. Many fields are left out at their default value, so
 * an absent field carries meaning for the reader.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// A built scene as JSON, for authors checking a level: its object tree (names, labels, layers, active
/// flags, positions, child counts) with the components that matter to the task chain described by their
/// data — pile ids, materials, fills and task strings, load locations' accepted ids and tags, cargo
/// numbers, respawn flips, spline point counts — and a summary of the placeholders per vehicle.
/// </summary>
public static class SceneDescription
{
    /// <summary>Objects with this many scenery children or more are summarised instead of listed.</summary>
    private const int ListedChildren = 40;

    public static string ToJson(Scene scene)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read: disposing the writer flushes its buffer,
        // and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", scene.Name);
            var gm = scene.FindComponent<GameManager>();
            // Without a GameManager the vehicle, traffic and placeholder fields are absent, not
            // empty.
            if (gm != null)
            {
                w.WriteNumber("firstVehicle", gm.currentVehicle);
                w.WriteNumber("trafficCars", gm.totalTrafficCars);
                w.WriteStartArray("placeholders");
                var lists = gm.placeholderLists();
                // The position in the array is the vehicle's id, so vehicles with an empty list
                // are still written.
                for (int id = 0; id < lists.Length; id++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("vehicle", id);
                    w.WriteStartArray("places");
                    foreach (var p in lists[id])
                        Vector(w, p.Transform.Position);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteStartArray("objects");
            foreach (var root in scene.Roots)
                Object(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Object(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        // Label, layer and active flag appear only when they differ from empty, 0 and true, which
        // keeps large trees readable.
        if (o.Label.Length > 0)
            w.WriteString("label", o.Label);
        if (o.Layer != 0)
            w.WriteNumber("layer", o.Layer);
        if (!o.ActiveSelf)
            w.WriteBoolean("active", false);
        w.WritePropertyName("position");
        Vector(w, o.Transform.Position);
        var components = o.Components;
        bool any = false;
        foreach (var c in components)
        {
            // The array is opened at the first component, so an object without components gets no
            // "components" field at all.
            if (!any)
            {
                w.WriteStartArray("components");
                any = true;
            }
            Component(w, c);
        }
        if (any)
            w.WriteEndArray();
        if (o.ChildCount > 0)
        {
            w.WriteNumber("childCount", o.ChildCount);
            // With 39 children they are listed; with 40 only the count remains, and everything
            // below them is left out as well. The four named groups are listed at full length
            // whatever their size.
            if (o.ChildCount < ListedChildren || o.Name is "Arrows" or "Parking Spots" or "Barricades" or "Respawns")
            {
                w.WriteStartArray("children");
                foreach (var child in o.Children)
                    Object(w, child);
                w.WriteEndArray();
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the type name for every component; a type without a case below gets nothing more. To
    /// describe a new type, add a case that writes its fields into the object already open here.
    /// </summary>
    private static void Component(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject();
        w.WriteString("type", c.GetType().Name);
        // The first matching case wins, and a derived type matches its base, so a case for a
        // subclass must stand above that of its base class.
        switch (c)
        {
            case DumpController d:
                w.WriteString("uniqueID", d.uniqueID);
                w.WriteString("material", d.material);
                w.WriteNumber("dumpFill", d.dumpFill);
                w.WriteNumber("loadCapacity", d.loadCapacity);
                w.WriteBoolean("hole", d.hole);
                w.WriteString("onceTaskSuccessString", d.onceTaskSuccessString);
                w.WriteString("fillTaskSuccessString", d.fillTaskSuccessString);
                w.WriteString("emptyTaskSuccessString", d.emptyTaskSuccessString);
                break;
            case LoadLocation l:
                w.WriteString("taskFinishedTag", l.taskFinishedTag);
                w.WriteStartArray("vehicleTypes");
                foreach (int v in l.vehicleTypes)
                    w.WriteNumberValue(v);
                w.WriteEndArray();
                // Both parking flags are written only when true; absent means false.
                if (l.craneCargoParking)
                    w.WriteBoolean("craneCargoParking", true);
                if (l.lowbedParking)
                    w.WriteBoolean("lowbedParking", true);
                break;
            case VehicleID id:
                w.WriteNumber("vehicleID", id.vehicleID);
                break;
            case HookableController h:
                w.WriteString("uniqueID", h.uniqueID);
                // Only the number of entries is given, not the tasks themselves.
                w.WriteNumber("hookableForTasks", h.hookableForTask.Count);
                break;
            case RespawnPointController r:
                w.WriteStartArray("flipForTask");
                foreach (bool b in r.flipForTask)
                    w.WriteBooleanValue(b);
                w.WriteEndArray();
                break;
            case Spline s:
                w.WriteNumber("points", s.Points.Length);
                break;
            case FacilityController f:
                // A facility without an intake dump gives an empty text, so the field is present
                // either way.
                w.WriteString("intakeDump", f.intakeDump?.uniqueID ?? "");
                w.WriteNumber("outputDumps", f.outputDumps.Length);
                break;
            case Collider col:
                if (col.IsTrigger)
                    w.WriteBoolean("trigger", true);
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a bare value, so inside an object the caller must write the property name first;
    /// inside an array it can be called directly.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, Vector3 v)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // Raw text keeps the three numbers on one line, where the indenting writer would give each
        // its own. The invariant culture matters: a decimal comma would break the array. For
        // example (1.23456, 0, -2) becomes [1.235, 0, -2].
        w.WriteRawValue(string.Create(ci, $"[{MathF.Round(v.X, 3)}, {MathF.Round(v.Y, 3)}, {MathF.Round(v.Z, 3)}]"));
    }
}
