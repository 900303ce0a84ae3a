/*
 * Reads the values that point at something else: data assets, prefabs, objects and components by
 * id, and lists of callbacks. Assets and prefabs are looked up at once, but an id may belong to an
 * object further down the file, so ReadReference queues it in f.Refs, and a callback aimed at one
 * also waits in f.CallbackTargets. FinishFile settles both queues and must run after the whole
 * file has been read. CheckCallback serves both moments: at once for a constant target, from
 * FinishFile for an id.
 */
using System.Text.Json;

namespace Velt.Engine;

// References by id, asset and prefab, and callback lists: what a file points at.
internal sealed partial class ContentReader
{
    /// <summary>
    /// Takes an object with exactly one key whose value is a string, so {} and {"ref": "a",
    /// "asset": "b"} both fail. Assets and prefabs come back as constants; an id comes back as a
    /// RefValue that nobody has checked yet.
    /// </summary>
    private ValueModel? ReadReference(FileScope f, JsonElement e, Type type, string path)
    {
        string expected = ReferenceForm(type);
        if (e.ValueKind != JsonValueKind.Object) return Fail(f, path, $"expected {expected}");
        int count = 0;
        JsonProperty only = default;
        foreach (var p in e.EnumerateObject())
        {
            only = p;
            count++;
        }
        if (count != 1 || only.Value.ValueKind != JsonValueKind.String) return Fail(f, path, $"expected {expected}");
        string name = only.Value.GetString()!;
        switch (only.Name)
        {
            case "asset":
                if (!Assets.TryGetValue(name, out var asset)) return Fail(f, path, $"no data asset named '{name}'");
                if (!type.IsInstanceOfType(asset.Asset)) return Fail(f, path, $"data asset '{name}' is a {asset.Asset.GetType().Name}, not a {type.Name}");
                return new ConstantValue(asset.Asset);
            case "prefab":
                if (!Prefabs.TryGetValue(name, out var prefab)) return Fail(f, path, $"no prefab named '{name}'");
                if (!type.IsAssignableFrom(typeof(Prefab))) return Fail(f, path, $"expected {expected}, and a prefab is not a {type.Name}");
                // Collects prefabs that a value refers to; ReadObject does not add the ones it
                // resolves for instances.
                PrefabsByValue.Add(prefab);
                return new ConstantValue(prefab.Asset);
            case "ref":
                // Ids live in the template, so without one FinishFile would have nothing to
                // search.
                if (f.Template is null) return Fail(f, path, "an asset file has no objects to refer to; data assets refer to other assets and prefabs only");
                // Ids lead to objects and components, so a field that wants a data asset is
                // refused now instead of being queued.
                if (typeof(DataAsset).IsAssignableFrom(type)) return Fail(f, path, $"expected {expected}");
                var r = new RefValue(path, name, type);
                f.Refs.Add((r, path));
                return r;
            default:
                return Fail(f, path, $"expected {expected}");
        }
    }

    /// <summary>
    /// Supplies wording for error messages only; what is accepted is decided in ReadReference.
    /// </summary>
    private static string ReferenceForm(Type type)
    {
        if (type == typeof(Prefab)) return "{\"prefab\": \"name\"}";
        if (typeof(DataAsset).IsAssignableFrom(type)) return $"{{\"asset\": \"name\"}} of a {type.Name}";
        if (type == typeof(EngineObject) || type == typeof(object)) return "{\"ref\": \"id\"}, {\"asset\": \"name\"} or {\"prefab\": \"name\"}";
        return $"{{\"ref\": \"id\"}} of a {type.Name}";
    }

    /// <summary>Checks the file's id references once all its ids are known.</summary>
    private void FinishFile(FileScope f)
    {
        // Callbacks first: converting their arguments may add references to check.
        foreach (var (r, check) in f.CallbackTargets)
        {
            // The template is present here because ReadReference makes a RefValue only when there
            // is one.
            var target = FindId(f.Template!, r.Id);
            if (target is null || ReferenceEquals(target, IdTarget.Unknown)) continue; // reported below, or already
            // An id of an object is checked for operations on SceneObject, an id of a component
            // for operations on that component's type.
            CheckCallback(check, target.Component?.Type ?? typeof(SceneObject));
        }
        // No values are read in this loop, so f.Refs does not grow while it is walked.
        foreach (var (r, path) in f.Refs)
        {
            var target = FindId(f.Template!, r.Id);
            if (target is null) { Error(f.File, path, $"no object with id '{r.Id}' in this file"); continue; }
            if (ReferenceEquals(target, IdTarget.Unknown)) continue;
            if (!Fits(target, r.Want)) Error(f.File, path, $"'{r.Id}' has no {r.Want.Name}{(target.Component is null ? " component" : "")}");
        }
    }

    /// <summary>
    /// Decides whether a target can supply the wanted type. The four general types are accepted for
    /// any target, component ids included. Otherwise a component must match by its own type, while
    /// an object matches if one of its collected component types does.
    /// </summary>
    private static bool Fits(IdTarget target, Type want)
    {
        if (want == typeof(Transform) || want == typeof(SceneObject) || want == typeof(EngineObject) || want == typeof(object)) return true;
        if (target.Component is { } c) return want.IsAssignableFrom(c.Type);
        if (target.Object.Prefab?.Template is { Broken: true }) return true; // its own errors are reported
        var types = new List<Type>();
        target.Object.CollectComponentTypes(types);
        foreach (var t in types)
        {
            if (want.IsAssignableFrom(t)) return true;
        }
        return false;
    }

    // ---- callback lists ----

    private ValueModel? ReadCallbackList(FileScope f, JsonElement e, Type type, string path)
    {
        if (!ContentTypes.CanCreate(type)) return Fail(f, path, $"a field of type {type.Name} cannot be authored (it has no public parameterless constructor)");
        if (e.ValueKind != JsonValueKind.Array) return Fail(f, path, "expected an array of callbacks: [{\"target\": ..., \"operation\": ...}]");
        Type? raised = null;
        // Climbs the base types, so a class derived from CallbackList<float> gives float. If no
        // such base is found, raised stays null and is handed to the check like that.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(CallbackList<>)) { raised = t.GetGenericArguments()[0]; break; }
        }
        var entries = new List<CallbackModel>();
        // Only errors added after this point make the list fail, so every entry is looked at
        // before null is returned.
        int before = Errors.Count;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string at = $"{path}[{i++}]";
            if (!RequireObject(f.File, item, at, "a callback: {\"target\": ..., \"operation\": ...}")) continue;
            CheckKeys(f.File, item, at, EntryKeys);
            string? operation = ReadString(f.File, item, "operation", at, required: true);
            bool useRaised = false;
            if (item.TryGetProperty("useRaisedValue", out var u))
            {
                if (u.ValueKind is JsonValueKind.True or JsonValueKind.False) useRaised = u.GetBoolean();
                else Error(f.File, at + ".useRaisedValue", "expected true or false");
            }
            // A JSON null counts as no argument at all.
            JsonElement? argument = item.TryGetProperty("argument", out var a) && a.ValueKind != JsonValueKind.Null ? a : null;
            if (argument is not null && useRaised) Error(f.File, at + ".argument", "a callback that uses the raised value takes no fixed argument");
            if (!item.TryGetProperty("target", out var targetJson)) { Error(f.File, at, "expected a key 'target'"); continue; }
            var target = Read(f, targetJson, typeof(EngineObject), at + ".target");
            if (target is null || operation is null) continue;
            // The argument starts as null because the types the operation takes are known only
            // once the target's type is. CheckCallback supplies it later through the delegate
            // below, possibly after this method has returned.
            var model = new CallbackModel(target, operation, null, useRaised);
            // Kept in a local of its own because entries.Count has moved on by the time the
            // delegate runs; each delegate must replace its own entry.
            int index = entries.Count;
            entries.Add(model);
            var check = new CallbackCheck(at + ".operation", operation, argument, at + ".argument", useRaised, raised, f,
                arg => entries[index] = entries[index] with { Argument = arg });
            // A target given by id has no known type until the file is finished, so its check is
            // queued. An asset or prefab is at hand and is checked now.
            if (target is RefValue r) f.CallbackTargets.Add((r, check));
            else if (target.Make(null!) is { } constant) CheckCallback(check, constant.GetType());
            else Error(f.File, at + ".target", "the callback has no target");
        }
        return Errors.Count > before ? null : new CallbackListValue(type, entries);
    }

    /// <summary>Converts the fixed argument to a type the operation takes, then checks the call as the engine would make it.</summary>
    private void CheckCallback(CallbackCheck c, Type targetType)
    {
        // Stays null when there is no fixed argument; the final check then judges the call without
        // one.
        Type? argumentType = null;
        if (c.Argument is { } json)
        {
            var candidates = CallbackEntry.ArgumentTypes(targetType, c.Operation);
            ValueModel? value = null;
            List<ContentError>? firstErrors = null;
            foreach (var candidate in candidates)
            {
                // Candidates are tried in order and the first that reads without errors wins. A
                // failed try must leave no trace in Errors: with 5 errors before and 2 added,
                // those 2 are taken out and the count is 5 again. Only the first candidate's
                // errors are kept for the report.
                int before = Errors.Count;
                value = Read(c.Scope, json, candidate, c.ArgumentPath);
                if (value is not null && Errors.Count == before) { argumentType = candidate; break; }
                firstErrors ??= Errors.GetRange(before, Errors.Count - before);
                Errors.RemoveRange(before, Errors.Count - before);
                value = null;
            }
            if (candidates.Count == 0)
            {
                // There is no type to convert the argument to. CheckOperation is asked about a
                // call with an object argument just for its message, and the text after ?? is used
                // if it has none.
                Error(c.Scope.File, c.Path, CallbackEntry.CheckOperation(targetType, c.Operation, typeof(object), false, null)
                    ?? $"'{c.Operation}' takes no argument");
                return;
            }
            if (value is null)
            {
                // Not null here: there was at least one candidate, and a failed first try sets it.
                Errors.AddRange(firstErrors!);
                return;
            }
            c.SetArgument(value);
        }
        if (CallbackEntry.CheckOperation(targetType, c.Operation, argumentType, c.UseRaised, c.Raised) is { } error) Error(c.Scope.File, c.Path, error);
    }
}
