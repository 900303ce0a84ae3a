/*
 * Turns the JSON of an object, with its components and children, into an ObjectModel tree, and
 * gathers the ids that references and overrides look up. ReadObject recurses through the children
 * and hands each component to ReadComponent; both claim their id through ReadId and bind it to its
 * real target only at the end. Errors are reported where they are found and reading goes on where
 * it can, so one pass may show several. ReadOverrides resolves its keys in the prefab's template
 * through FindId, so the prefab has to be resolved before it runs.
 */
using System.Numerics;
using System.Text.Json;

namespace Velt.Engine;

// Objects, their components and ids, and the overrides of prefab instances.
internal sealed partial class ContentReader
{
    /// <summary>
    /// Returns null only when RequireObject refuses the element. A bad property is reported and
    /// left unset, and the model is still returned, so the rest of the subtree gets checked too.
    /// </summary>
    private ObjectModel? ReadObject(FileScope f, JsonElement e, string path, bool isPrefabRoot)
    {
        if (!RequireObject(f.File, e, path, "an object")) return null;
        CheckKeys(f.File, e, path, ObjectKeys);
        var m = new ObjectModel(path)
        {
            Id = ReadId(f, e, path),
            Name = ReadString(f.File, e, "name", path),
            Tag = ReadString(f.File, e, "tag", path),
        };
        // A layer name goes into Layers the first time it is met, while a number must be a whole
        // one below PhysicsLayers.Count. An empty string fails the first test and, not being a
        // number, ends in the error.
        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.String && layer.GetString() is { Length: > 0 } layerName)
            {
                m.LayerName = layerName;
                if (!Layers.Contains(layerName)) Layers.Add(layerName);
            }
            else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int index) && index is >= 0 and < PhysicsLayers.Count) m.LayerIndex = index;
            else Error(f.File, path + ".layer", "expected a layer name, or a layer number from 0 to 31");
        }
        if (e.TryGetProperty("active", out var active))
        {
            if (isPrefabRoot) Error(f.File, path + ".active", "a prefab's root is activated by whoever makes the copy; set \"active\" on the instance");
            else if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) m.Active = active.GetBoolean();
            else Error(f.File, path + ".active", "expected true or false");
        }
        // Only a ConstantValue is taken; for anything else the property stays unset. Make is
        // called with null, which relies on a constant needing nothing from that argument.
        // Rotation and scale work the same way.
        if (e.TryGetProperty("position", out var position) && Read(f, position, typeof(Vector3), path + ".position") is ConstantValue { } pv) m.Position = (Vector3?)pv.Make(null!);
        if (e.TryGetProperty("rotation", out var rotation) && Read(f, rotation, typeof(Quaternion), path + ".rotation") is ConstantValue { } rv) m.Rotation = (Quaternion?)rv.Make(null!);
        if (e.TryGetProperty("scale", out var scale) && Read(f, scale, typeof(Vector3), path + ".scale") is ConstantValue { } sv) m.Scale = (Vector3?)sv.Make(null!);

        // Has to come before the overrides, which need m.Prefab. When no template comes back
        // m.Prefab is cleared again, so the overrides are not read against a missing template.
        if (e.TryGetProperty("prefab", out var prefab))
        {
            if (prefab.ValueKind != JsonValueKind.String) Error(f.File, path + ".prefab", "expected the name of a prefab");
            else if (!Prefabs.TryGetValue(prefab.GetString()!, out var entry)) Error(f.File, path + ".prefab", $"no prefab named '{prefab.GetString()}'");
            else
            {
                m.Prefab = entry;
                var template = PrefabTemplate(entry, f.File, path + ".prefab");
                if (template is null) m.Prefab = null;
            }
        }
        if (e.TryGetProperty("overrides", out var overrides))
        {
            // Asks for the JSON key as well as the model: an instance whose prefab could not be
            // resolved has that error already, so its overrides are passed over in silence. Only
            // an object with no "prefab" key gets this message.
            if (m.Prefab is null && !e.TryGetProperty("prefab", out _)) Error(f.File, path + ".overrides", "only a prefab instance has overrides");
            else if (m.Prefab is { } entry) ReadOverrides(f, overrides, path + ".overrides", entry, m);
        }

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) Error(f.File, path + ".components", "expected an array of components");
            else
            {
                int i = 0;
                foreach (var c in components.EnumerateArray())
                {
                    // The index counts failed items too, so paths keep matching the file: if
                    // components[0] is refused, the next one is still reported as components[1].
                    var cm = ReadComponent(f, c, $"{path}.components[{i++}]", m);
                    if (cm is not null) m.Components.Add(cm);
                }
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(f.File, path + ".children", "expected an array of objects");
            else
            {
                int i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    var child = ReadObject(f, c, $"{path}.children[{i++}]", isPrefabRoot: false);
                    if (child is not null) m.Children.Add(child);
                }
            }
        }
        // Replaces the Unknown mark that ReadId stored. An id is non-null only if ReadId found a
        // template, which is why the "!" holds here and in ReadComponent.
        if (m.Id is not null) f.Template!.Ids[m.Id] = new IdTarget(m, null);
        return m;
    }

    /// <summary>
    /// Returns null when the type is missing or unusable. The id has been claimed by then and stays
    /// Unknown, so references to it raise no second error.
    /// </summary>
    private ComponentModel? ReadComponent(FileScope f, JsonElement e, string path, ObjectModel owner)
    {
        if (!RequireObject(f.File, e, path, "a component: {\"type\": ..., \"fields\": {...}}")) return null;
        CheckKeys(f.File, e, path, ComponentKeys);
        string? id = ReadId(f, e, path);
        string? typeName = ReadString(f.File, e, "type", path, required: true);
        if (typeName is null) return null;
        var type = types.Find(typeName, out string? error);
        if (type is null) { Error(f.File, path + ".type", error!); return null; }
        if (!typeof(Component).IsAssignableFrom(type)) { Error(f.File, path + ".type", $"'{type.FullName}' is not a component type"); return null; }
        if (!ContentTypes.CanCreate(type)) { Error(f.File, path + ".type", $"'{type.FullName}' cannot be made by content (abstract, or no public parameterless constructor)"); return null; }
        var cm = new ComponentModel(path, type) { Id = id };
        if (e.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) cm.Enabled = enabled.GetBoolean();
            else Error(f.File, path + ".enabled", "expected true or false");
        }
        if (e.TryGetProperty("fields", out var fields)) ReadMembers(f, fields, type, path + ".fields", cm.Fields);
        // The target carries its owner as well as the component. For an object's own id the
        // component is null, and that is how FindId and ReadOverrides tell the two apart.
        if (cm.Id is not null) f.Template!.Ids[cm.Id] = new IdTarget(owner, cm);
        return cm;
    }

    /// <summary>
    /// Claims the id in the file's template. A '/' is refused because FindId splits on it, and a
    /// '.' because it parts the id from the field in an override key. A repeated id is refused for
    /// the second holder and stays with the first.
    /// </summary>
    private string? ReadId(FileScope f, JsonElement e, string path)
    {
        string? id = ReadString(f.File, e, "id", path);
        if (id is null) return null;
        if (id.Length == 0 || id.Contains('/', StringComparison.Ordinal) || id.Contains('.', StringComparison.Ordinal))
        {
            Error(f.File, path + ".id", "an id must be a non-empty name without '/' or '.'");
            return null;
        }
        if (f.Template is null) return null;
        if (f.Template.Ids.ContainsKey(id))
        {
            Error(f.File, path + ".id", $"the id '{id}' is used twice in this file");
            return null;
        }
        f.Template.Ids[id] = IdTarget.Unknown; // until the object or component is read without errors
        return id;
    }

    /// <summary>
    /// Adds an OverrideModel for each key that names a component of the prefab and whose value can
    /// be read as that component's member. A bad key does not stop the others.
    /// </summary>
    private void ReadOverrides(FileScope f, JsonElement e, string path, PrefabEntry prefab, ObjectModel instance)
    {
        if (!RequireObject(f.File, e, path, "an object of \"componentId.Field\": value")) return;
        var template = prefab.Template!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = JsonPaths.Key(path, p.Name);
            // EnumerateObject also yields repeated keys, so they are caught here; the first one
            // counts.
            if (!seen.Add(p.Name)) { Error(f.File, at, $"duplicate key '{p.Name}'"); continue; }
            // "door/hinge.Speed" splits at index 10 into "door/hinge" and "Speed". A key with no
            // dot, or with its only dot at either end, is refused.
            int dot = p.Name.LastIndexOf('.');
            if (dot <= 0 || dot == p.Name.Length - 1) { Error(f.File, at, "expected a key \"componentId.Field\" naming a component of the prefab by its id"); continue; }
            string componentId = p.Name[..dot];
            string member = p.Name[(dot + 1)..];
            if (template.Broken) continue; // its own errors are reported with its file
            var target = FindId(template, componentId);
            // Unknown means that the id's holder failed to read or that an inner template is
            // broken, so no further error is added.
            if (ReferenceEquals(target, IdTarget.Unknown)) continue;
            if (target?.Component is not { } component)
            {
                Error(f.File, at, target is null ? $"prefab '{prefab.Name}' has no component with id '{componentId}'" : $"'{componentId}' is an object of prefab '{prefab.Name}', not a component");
                continue;
            }
            var m = ReadMember(f, p.Value, component.Type, member, at);
            if (m is not null) instance.Overrides.Add(new OverrideModel(at, componentId, m));
        }
    }

    /// <summary>The target of an id, or of "instance/inner" through prefab instances.</summary>
    private static IdTarget? FindId(FileTemplate template, string id)
    {
        // Takes one step per slash: "a/b/c" looks up "a" here, then "b/c" in the template of that
        // instance's prefab, then "c" one level further in.
        int slash = id.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return template.Ids.GetValueOrDefault(id);
        var outer = template.Ids.GetValueOrDefault(id[..slash]);
        if (outer is null || ReferenceEquals(outer, IdTarget.Unknown)) return outer;
        // Only a prefab instance can be stepped into. A component or a plain object gives null,
        // the same answer as an id that does not exist.
        if (outer is not { Component: null, Object.Prefab.Template: { } inner }) return null;
        return inner.Broken ? IdTarget.Unknown : FindId(inner, id[(slash + 1)..]);
    }
}
