/*
 * Turns the parsed JSON of asset, prefab and scene files into models that can be applied later.
 * Work goes in passes: ReadAssetFile and ReadPrefabHeader first register names, then
 * ReadAssetFields, PrefabTemplate and ReadScene read the values, which may refer to any registered
 * name. Values pass from ReadMembers through ReadMember to Read, which chooses a reader by type
 * and recurses for lists and nested objects. A null model means failure with an entry in the
 * shared Errors list, while a JSON null becomes ConstantValue.Null. FileScope carries one file's
 * references until FinishFile runs.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>A prefab file: its name, its asset and, once checked, its tree.</summary>
internal sealed class PrefabEntry(string name, string file, JsonElement root, string rootPath)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    /// <summary>
    /// Stays unread until PrefabTemplate asks for the tree, so the JsonDocument that backs this
    /// element must not be disposed before then.
    /// </summary>
    public JsonElement Root { get; } = root;
    public string RootPath { get; } = rootPath;
    /// <summary>
    /// Null until PrefabTemplate has finished reading the tree, then kept for later calls.
    /// </summary>
    public FileTemplate? Template;
    /// <summary>
    /// True only while PrefabTemplate reads this tree; a second request in that time means the
    /// prefab contains itself.
    /// </summary>
    public bool Checking;
    public Prefab? Asset;
}

/// <summary>A data asset of an asset file, made before any file's fields are read.</summary>
internal sealed record AssetEntry(string Name, string File, DataAsset Asset, JsonElement? Fields, string FieldsPath)
{
    /// <summary>
    /// Filled by ReadAssetFields. After an error it can hold just the members that read well, so
    /// consult Errors before relying on it.
    /// </summary>
    public List<MemberModel> Members { get; } = [];
}

/// <summary>
/// Reads content JSON into checked models, collecting every error with its file and JSON path
/// rather than stopping at the first.
/// </summary>
internal sealed partial class ContentReader(ContentTypes types)
{
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides"];
    private static readonly string[] ComponentKeys = ["type", "id", "enabled", "fields"];
    /// <summary>
    /// CheckKeys compares with case and prints the allowed keys in this order when it meets an
    /// unknown one.
    /// </summary>
    private static readonly string[] AssetKeys = ["type", "name", "fields"];
    private static readonly string[] EntryKeys = ["target", "operation", "argument", "useRaisedValue"];

    /// <summary>
    /// The count doubles as a marker: methods save it, read something and compare, so entries must
    /// not be removed during a read.
    /// </summary>
    public List<ContentError> Errors { get; } = [];

    /// <summary>The textures the content folder holds (file names under textures/ without ".png").</summary>
    public HashSet<string> TextureNames { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// One set of names across all asset files and asset types. AssetOrder holds the same entries
    /// in the order they were registered, which a dictionary does not promise.
    /// </summary>
    public Dictionary<string, AssetEntry> Assets { get; } = new(StringComparer.Ordinal);
    public List<AssetEntry> AssetOrder { get; } = [];
    public Dictionary<string, PrefabEntry> Prefabs { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Same entries as Prefabs, in registration order; ReadPrefabHeader adds to both together.
    /// </summary>
    public List<PrefabEntry> PrefabOrder { get; } = [];

    /// <summary>Layer names in the order the files first use them, so their indices do not depend on load order.</summary>
    public List<string> Layers { get; } = [];

    /// <summary>Prefabs that a field names, for code to copy: each copy is built from the prefab's own values.</summary>
    public HashSet<PrefabEntry> PrefabsByValue { get; } = [];

    // ---- per file ----

    /// <summary>The state of the file being read: its name and the references to check once all its ids are known.</summary>
    private sealed class FileScope(string file, FileTemplate? template)
    {
        public string File { get; } = file;
        /// <summary>
        /// Null while a data asset's fields are read, since those belong to no object tree.
        /// </summary>
        public FileTemplate? Template { get; } = template;
        public List<(RefValue Ref, string Path)> Refs { get; } = [];
        public List<(RefValue Ref, CallbackCheck Check)> CallbackTargets { get; } = [];
    }

    /// <summary>A callback entry whose target is a reference, checked once the target's type is known.</summary>
    private sealed record CallbackCheck(string Path, string Operation, JsonElement? Argument, string ArgumentPath, bool UseRaised, Type? Raised, FileScope Scope, Action<ValueModel?> SetArgument);

    public void Error(string file, string path, string message) => Errors.Add(new ContentError(file, path, message));

    // ---- asset files ----

    /// <summary>First pass over an asset file: the assets' types and names; each asset is made at once.</summary>
    public void ReadAssetFile(string file, JsonElement root)
    {
        if (!RequireObject(file, root, "$", "an asset file: {\"assets\": [...]}")) return;
        CheckKeys(file, root, "$", ["assets"]);
        if (!root.TryGetProperty("assets", out var list)) { Error(file, "$", "expected a key 'assets' holding a list of data assets"); return; }
        if (list.ValueKind != JsonValueKind.Array) { Error(file, "$.assets", "expected an array of data assets"); return; }
        int i = 0;
        foreach (var a in list.EnumerateArray())
        {
            // The index advances before any check can skip the item, so paths keep matching
            // positions in the file.
            string path = $"$.assets[{i++}]";
            if (!RequireObject(file, a, path, "a data asset: {\"type\": ..., \"name\": ..., \"fields\": {...}}")) continue;
            CheckKeys(file, a, path, AssetKeys);
            string? name = ReadString(file, a, "name", path, required: true);
            string? typeName = ReadString(file, a, "type", path, required: true);
            // Tested after both reads, so an asset that lacks name and type gets both errors at
            // once.
            if (name is null || typeName is null) continue;
            var type = types.Find(typeName, out string? error);
            if (type is null) { Error(file, path + ".type", error!); continue; }
            if (!typeof(DataAsset).IsAssignableFrom(type)) { Error(file, path + ".type", $"'{type.FullName}' is not a data asset type"); continue; }
            if (type == typeof(Prefab)) { Error(file, path + ".type", "prefabs are defined by files under prefabs/, not as data assets"); continue; }
            if (!ContentTypes.CanCreate(type)) { Error(file, path + ".type", $"'{type.FullName}' cannot be made by content (abstract, or no public parameterless constructor)"); continue; }
            // The first definition stays and the later one is refused, even if the two have
            // different types.
            if (Assets.TryGetValue(name, out var existing)) { Error(file, path + ".name", $"a data asset named '{name}' is already defined in {existing.File}"); continue; }
            DataAsset asset;
            try
            {
                asset = (DataAsset)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Activator wraps whatever the constructor throws, so the useful message is in the
                // inner exception. One faulty constructor costs its own asset and the loop goes
                // on.
                Error(file, path + ".type", $"{type.Name} could not be made: {e.InnerException.Message}");
                continue;
            }
            asset.Name = name;
            // Null here means that the key is absent. An explicit "fields": null stays a JSON
            // element and is reported by ReadMembers as not being an object.
            JsonElement? fields = a.TryGetProperty("fields", out var f) ? f : null;
            var entry = new AssetEntry(name, file, asset, fields, path + ".fields");
            Assets[name] = entry;
            AssetOrder.Add(entry);
        }
    }

    /// <summary>Second pass: the fields of every asset, now that every asset and prefab has a name.</summary>
    public void ReadAssetFields(AssetEntry entry)
    {
        // Cuts the suffix that ReadAssetFile appended: "$.assets[2].fields" becomes "$.assets[2]",
        // the place to report what concerns the whole asset.
        string assetPath = entry.FieldsPath[..^".fields".Length];
        if (entry.Fields is { } fields)
        {
            var scope = new FileScope(entry.File, null);
            int before = Errors.Count;
            ReadMembers(scope, fields, entry.Asset.GetType(), entry.FieldsPath, entry.Members);
            // A member that failed to read is missing from the list, so the check for required
            // members waits for a clean read and does not judge an incomplete list.
            if (Errors.Count > before) return;
        }
        // Also runs for an asset without a "fields" key, which may still lack something required.
        CheckRequired(entry.File, assetPath, entry.Asset.GetType(), Named(entry.Members), null, null);
    }

    // ---- prefab files ----

    public void ReadPrefabHeader(string file, JsonElement root)
    {
        // Registers the name and keeps the tree as raw JSON, so that prefabs can refer to each
        // other whatever the order of their files.
        if (!RequireObject(file, root, "$", "a prefab file: {\"prefab\": \"Name\", \"root\": {...}}")) return;
        CheckKeys(file, root, "$", ["prefab", "root"]);
        string? name = ReadString(file, root, "prefab", "$", required: true);
        if (name is null) return;
        if (!root.TryGetProperty("root", out var tree)) { Error(file, "$", "expected a key 'root' holding the prefab's object"); return; }
        if (Prefabs.TryGetValue(name, out var existing)) { Error(file, "$.prefab", $"a prefab named '{name}' is already defined in {existing.File}"); return; }
        var entry = new PrefabEntry(name, file, tree, "$.root");
        Prefabs[name] = entry;
        PrefabOrder.Add(entry);
    }

    /// <summary>The prefab's checked tree, reading it on first use; null (and an error) for a prefab that contains itself.</summary>
    public FileTemplate? PrefabTemplate(PrefabEntry entry, string file, string path)
    {
        // A broken template is kept as well, so its errors are recorded once however many
        // instances ask for it.
        if (entry.Template is not null) return entry.Template;
        if (entry.Checking)
        {
            // If A holds an instance of B and B one of A, reading A leads to B and back to A while
            // its flag is still set. The error goes to the file and path of the instance that
            // closes the loop.
            Error(file, path, $"prefab '{entry.Name}' contains an instance of itself");
            return null;
        }
        entry.Checking = true;
        var template = new FileTemplate(entry.File);
        var scope = new FileScope(entry.File, template);
        int before = Errors.Count;
        var root = ReadObject(scope, entry.Root, entry.RootPath, isPrefabRoot: true);
        if (root is not null) template.Roots.Add(root);
        // Runs after the whole tree is read, when all the ids of the file are known, and before
        // Broken is worked out, so that its errors count too.
        FinishFile(scope);
        // Compares the number of errors and not just the root, since a tree can be returned
        // although something inside it failed.
        template.Broken = root is null || Errors.Count > before;
        entry.Checking = false;
        entry.Template = template;
        return template;
    }

    // ---- scene files ----

    public FileTemplate? ReadScene(string file, JsonElement root, out string? name)
    {
        // Null comes back only when the file is not a JSON object. Otherwise the caller gets a
        // template even after errors, with a null name if that was missing, and must look at
        // Errors.
        name = null;
        if (!RequireObject(file, root, "$", "a scene file: {\"scene\": \"Name\", \"objects\": [...]}")) return null;
        CheckKeys(file, root, "$", ["scene", "objects"]);
        name = ReadString(file, root, "scene", "$", required: true);
        var template = new FileTemplate(file);
        var scope = new FileScope(file, template);
        // A scene without "objects" is accepted and simply has no roots.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) Error(file, "$.objects", "expected an array of objects");
            else
            {
                int i = 0;
                foreach (var o in objects.EnumerateArray())
                {
                    var m = ReadObject(scope, o, $"$.objects[{i++}]", isPrefabRoot: false);
                    if (m is not null) template.Roots.Add(m);
                }
            }
        }
        // Called once after all roots, so an object may refer to one that stands later in the
        // list.
        FinishFile(scope);
        return template;
    }

    // ---- members and values ----

    private void ReadMembers(FileScope f, JsonElement e, Type type, string path, List<MemberModel> into)
    {
        // Bad members are reported and left out while the rest are still added, so a caller has to
        // compare the error count to know whether the list is complete.
        if (!RequireObject(f.File, e, path, "an object of field names and values")) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = JsonPaths.Key(path, p.Name);
            // The first value of a repeated key is kept; later ones are reported and not read.
            if (!seen.Add(p.Name)) { Error(f.File, at, $"duplicate key '{p.Name}'"); continue; }
            var m = ReadMember(f, p.Value, type, p.Name, at);
            if (m is not null) into.Add(m);
        }
    }

    /// <summary>
    /// Steps run from cheap to specific: find the member, refuse forbidden nulls, read by declared
    /// type, then apply the rules its attributes add. A null result has always been reported.
    /// </summary>
    private MemberModel? ReadMember(FileScope f, JsonElement value, Type type, string name, string path)
    {
        // A field is preferred over a property of the same name.
        MemberInfo? member = (MemberInfo?)Authoring.FindField(type, name) ?? Authoring.FindProperty(type, name);
        if (member is null) { Error(f.File, path, $"{type.Name} has no authored field '{name}'"); return null; }
        var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        // The path tells the two cases apart: equal to the member's own path means the member is
        // null, a longer one such as "path[2]" points at a null item.
        if (NullProblem(member, value, path) is { } nullPath)
        {
            Error(f.File, nullPath, nullPath == path ? $"{name} cannot be null: leave it out for its default, or give {Describe(memberType)}" : $"{name} cannot hold null items");
            return null;
        }
        var v = Read(f, value, memberType, path);
        // Reports unknown names without dropping the member; the recorded error is what marks the
        // content as bad.
        if (v is not null && member.IsDefined(typeof(TextureNameAttribute), inherit: true)) CheckTextureNames(f, value, path);
        // Strings, booleans and characters are IConvertible too and have to be excluded. Vectors
        // and lists are not, so the range applies to single numbers and enum values.
        if (v is ConstantValue { Value: IConvertible number and not string and not bool and not char } && member.GetCustomAttribute<AuthoredRangeAttribute>() is { } range)
        {
            double d = number.ToDouble(CultureInfo.InvariantCulture);
            // Both limits are allowed values: with a range of 0 to 1, 1 passes and 1.5 is refused.
            if (d < range.Min || d > range.Max)
            {
                Error(f.File, path, $"{value.GetRawText()} is outside what {name} can use: from {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}");
                return null;
            }
        }
        return v is null ? null : new MemberModel(path, member, v);
    }

    /// <summary>
    /// Follows nested arrays down to their strings and passes over anything else, nulls included.
    /// TextureNames compares with case and must be filled before fields are read, or every name
    /// would be reported.
    /// </summary>
    private void CheckTextureNames(FileScope f, JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in value.EnumerateArray()) CheckTextureNames(f, item, $"{path}[{i++}]");
        }
        else if (value.ValueKind == JsonValueKind.String && !TextureNames.Contains(value.GetString()!))
        {
            Error(f.File, path, $"no texture named '{value.GetString()}': {ContentLibrary.TexturesFolder}/{value.GetString()}.png does not exist");
        }
    }

    /// <summary>
    /// Keeps what it learns from metadata, so one instance serves the whole reader. The class is
    /// not thread-safe, which ties a reader to one thread at a time.
    /// </summary>
    private readonly NullabilityInfoContext _nullability = new();

    /// <summary>
    /// The path of a null that the member's declared type does not allow (the member itself, or an
    /// item of its list), or null when there is none: code reads such a member without a test.
    /// </summary>
    private string? NullProblem(MemberInfo member, JsonElement value, string path)
    {
        if (value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Array)) return null;
        var info = member is FieldInfo field ? _nullability.Create(field) : _nullability.Create((PropertyInfo)member);
        // Value types are left to Read, which refuses null for them itself. Code compiled without
        // nullable annotations has an unknown state, not NotNull, and passes.
        if (value.ValueKind == JsonValueKind.Null) return info.WriteState == NullabilityState.NotNull && !info.Type.IsValueType ? path : null;
        // Arrays offer their element directly; of the generic types only List<> itself has its
        // argument taken as the item type.
        var item = info.ElementType ?? (info.GenericTypeArguments.Length == 1 && info.Type.IsGenericType && info.Type.GetGenericTypeDefinition() == typeof(List<>) ? info.GenericTypeArguments[0] : null);
        if (item is null || item.WriteState != NullabilityState.NotNull || item.Type.IsValueType) return null;
        int i = 0;
        foreach (var e in value.EnumerateArray())
        {
            // Only the first null is returned: ["a", null, null] gives "path[1]".
            if (e.ValueKind == JsonValueKind.Null) return $"{path}[{i}]";
            i++;
        }
        return null;
    }

    /// <summary>Reads a value of <paramref name="type"/>; null (with an error recorded) when the JSON does not fit.</summary>
    private ValueModel? Read(FileScope f, JsonElement e, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // ConstantValue.Null is a successful read of null, unlike a plain null result, which
            // means failure.
            if (!type.IsValueType || underlying is not null) return ConstantValue.Null;
            return Fail(f, path, $"expected {Describe(type)}, not null");
        }
        // From here on a nullable type is treated as the type it wraps, so the tests below need no
        // nullable variants.
        type = underlying ?? type;

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantValue(e.GetString()) : Fail(f, path, "expected a string");
        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : Fail(f, path, "expected true or false");
        if (IsNumber(type)) return ReadNumber(f, e, type, path);
        if (type == typeof(char))
            return e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } c ? new ConstantValue(c[0]) : Fail(f, path, "expected a string of one character");
        if (type.IsEnum) return ReadEnum(f, e, type, path);
        if (type == typeof(Vector2)) return ReadFloats(f, e, path, 2, 2, "an array of 2 numbers") is { } v2 ? new ConstantValue(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return ReadFloats(f, e, path, 3, 3, "an array of 3 numbers") is { } v3 ? new ConstantValue(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4)) return ReadFloats(f, e, path, 4, 4, "an array of 4 numbers") is { } v4 ? new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion)) return ReadRotation(f, e, path);
        if (type == typeof(ColorRgba)) return ReadColor(f, e, path);
        if (type == typeof(Color32)) return ReadColor32(f, e, path);
        if (type == typeof(SplinePoint)) return ReadSplinePoint(f, e, path);
        if (typeof(CallbackList).IsAssignableFrom(type)) return ReadCallbackList(f, e, type, path);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(f, e, type, type.GetElementType()!, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(f, e, type, type.GetGenericArguments()[0], path);
        if (type == typeof(Transform) || typeof(EngineObject).IsAssignableFrom(type) || (type.IsInterface && CallbackEntry.IsContentType(type)))
            return ReadReference(f, e, type, path);
        // Asked before ReadPlain so that the attribute's short forms win for a type that both
        // would accept.
        if (ConstantOrAssetAttribute.Of(type) is { } choice) return ReadConstantOrAsset(f, e, type, choice, path);
        if (CallbackEntry.IsContentType(type)) return ReadPlain(f, e, type, path);
        return Fail(f, path, $"a field of type {type.Name} cannot be authored");
    }

    /// <summary>
    /// Goes on past a bad item so that each faulty one is reported in a single run, yet returns no
    /// partial list. An empty array gives an empty list.
    /// </summary>
    private ValueModel? ReadList(FileScope f, JsonElement e, Type type, Type element, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) return Fail(f, path, $"expected an array of {Describe(element)}");
        var items = new List<ValueModel>();
        bool ok = true;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = Read(f, item, element, $"{path}[{i++}]");
            if (v is null) ok = false;
            else items.Add(v);
        }
        return ok ? new ArrayValue(type, element, [.. items]) : null;
    }

    private ValueModel? ReadPlain(FileScope f, JsonElement e, Type type, string path)
    {
        // Comes before the constructor test, so a type without a parameterless constructor can
        // still be written as a string. The conversion is only stored here, not run.
        if (e.ValueKind == JsonValueKind.String && ImplicitFromString(type) is { } conversion)
            return new ConvertedValue(conversion, e.GetString()!);
        if (!ContentTypes.CanCreate(type)) return Fail(f, path, $"a field of type {type.Name} cannot be authored (it has no public parameterless constructor)");
        if (e.ValueKind != JsonValueKind.Object) return Fail(f, path, $"expected an object of {type.Name}'s fields");
        int before = Errors.Count;
        var fields = new List<MemberModel>();
        ReadMembers(f, e, type, path, fields);
        // Skipped after a failed read, when the member list is incomplete. Errors that it adds
        // itself are caught by the comparison on the next line.
        if (Errors.Count == before) CheckRequired(f.File, path, type, Named(fields), null, null);
        return Errors.Count > before ? null : new PlainValue(type, fields);
    }

    private static MethodInfo? ImplicitFromString(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // op_Implicit is the compiled name of an implicit conversion operator. A type may have
            // several, including ones that convert to string, so both the return type and the
            // single parameter have to match.
            if (m.Name == "op_Implicit" && m.ReturnType == type && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string)) return m;
        }
        return null;
    }

    // ---- JSON helpers ----

    private ValueModel? Fail(FileScope f, string path, string message)
    {
        // Returns null so that callers can record the error and give up in one expression.
        Error(f.File, path, message);
        return null;
    }

    /// <summary>
    /// The text in what completes "expected ...", so it should show the form that the author has to
    /// write.
    /// </summary>
    private bool RequireObject(string file, JsonElement e, string path, string what)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Error(file, path, $"expected {what}");
        return false;
    }

    /// <summary>Reports keys that the object may not have, and keys given twice.</summary>
    private void CheckKeys(string file, JsonElement e, string path, string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = JsonPaths.Key(path, p.Name);
            // JsonElement keeps repeated keys and TryGetProperty takes the last one, so without
            // this report an earlier value would vanish unnoticed.
            if (!seen.Add(p.Name)) Error(file, at, $"duplicate key '{p.Name}'");
            else if (Array.IndexOf(allowed, p.Name) < 0) Error(file, at, $"unknown key '{p.Name}' (expected {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// A missing key is an error only when required and is reported at the object's path. A value
    /// of another kind, null included, is an error either way and is reported at the key's own
    /// path.
    /// </summary>
    private string? ReadString(string file, JsonElement e, string key, string path, bool required = false)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (required) Error(file, path, $"expected a key '{key}'");
            return null;
        }
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error(file, JsonPaths.Key(path, key), "expected a string");
        return null;
    }

    /// <summary>
    /// Gives the words that follow "expected" or "give" in messages; a type without a phrase of its
    /// own appears under its type name.
    /// </summary>
    private static string Describe(Type type)
    {
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (IsNumber(type)) return "a number";
        if (type == typeof(Vector3)) return "an array of 3 numbers";
        return type.Name;
    }
}

/// <summary>JSON paths in the form errors show them: <c>$.objects[3].fields.speed</c>, or <c>$.overrides['a/b.c']</c> for odd keys.</summary>
internal static partial class JsonPaths
{
    /// <summary>A member of the value at <paramref name="path"/>, which may reach inside it (<c>Parts[1].Patterns[0]</c>).</summary>
    public static string Member(string path, string member) =>
        System.Text.RegularExpressions.Regex.IsMatch(member, @"^[A-Za-z_][A-Za-z0-9_]*(\[[0-9]+\]|\.[A-Za-z_][A-Za-z0-9_]*)*$")
            ? $"{path}.{member}"
            : Key(path, member);

    /// <summary>
    /// Keys that could be misread in dotted form are quoted: "2x" under "$" gives $['2x'], and a
    /// quote inside a key gets a backslash.
    /// </summary>
    public static string Key(string path, string key)
    {
        // The length test guards key[0]; an empty key comes out as $['']. Letters of any script
        // count, so an accented name stays in dotted form.
        bool plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_');
        foreach (char c in key)
        {
            if (!char.IsLetterOrDigit(c) && c != '_') { plain = false; break; }
        }
        return plain ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";
    }
}
