using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velt.Engine;

// The short forms of constant-or-asset values, 8-bit colours, and the warnings of data assets that
// check their own authored values.
internal sealed partial class ContentReader
{
    public List<ContentWarning> Warnings { get; } = [];

    private ValueModel? ReadConstantOrAsset(FileScope f, JsonElement e, Type type, ConstantOrAssetAttribute form, string path)
    {
        var flag = Authoring.FindField(type, form.FlagField);
        var constant = Authoring.FindField(type, form.ConstantField);
        var asset = Authoring.FindField(type, form.AssetField);
        if (flag?.FieldType != typeof(bool) || constant is null || asset is null || !ContentTypes.CanCreate(type))
            return Fail(f, path, $"a field of type {type.Name} cannot be authored");
        if (e.ValueKind == JsonValueKind.Object && OnlyKey(e) is { } only)
        {
            if (only.Name == "constant") return Choice(type, flag, constant, true, Read(f, only.Value, constant.FieldType, path + ".constant"), path);
            if (only.Name == form.AssetKey) return Choice(type, flag, asset, false, Read(f, only.Value, asset.FieldType, JsonPaths.Key(path, form.AssetKey)), path);
            if (only.Name == "asset") return Choice(type, flag, asset, false, Read(f, e, asset.FieldType, path), path);
        }
        if (e.ValueKind == JsonValueKind.Object && !ReadsFromObject(constant.FieldType))
            return Fail(f, path, $"expected {{\"constant\": ...}}, {{\"{form.AssetKey}\": {{\"asset\": \"Name\"}}}}, {{\"asset\": \"Name\"}} or the constant itself");
        return Choice(type, flag, constant, true, Read(f, e, constant.FieldType, path), path);
    }

    private static PlainValue? Choice(Type type, FieldInfo flag, FieldInfo field, bool isConstant, ValueModel? value, string path) =>
        value is null ? null : new PlainValue(type, [new MemberModel(path, flag, new ConstantValue(isConstant)), new MemberModel(path, field, value)]);

    private static JsonProperty? OnlyKey(JsonElement e)
    {
        JsonProperty? only = null;
        foreach (var p in e.EnumerateObject())
        {
            if (only is not null) return null;
            only = p;
        }
        return only;
    }

    /// <summary>Whether the type's own JSON form is an object, so an object may be the constant itself.</summary>
    private static bool ReadsFromObject(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return !(type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(ColorRgba) || type == typeof(Color32) || type.IsArray);
    }

    private ValueModel? ReadColor32(FileScope f, JsonElement e, string path)
    {
        const string Expected = "an 8-bit colour: [r, g, b] or [r, g, b, a] (0 to 255), or \"#rrggbb\" / \"#rrggbbaa\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            if (TryParseHexColor(e.GetString()!, out uint hex))
                return new ConstantValue(new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex));
            return Fail(f, path, $"expected {Expected}");
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 3 or > 4) return Fail(f, path, $"expected {Expected}");
        Span<byte> c = [0, 0, 0, 255];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (!item.TryGetByte(out c[i])) return Fail(f, $"{path}[{i}]", "expected a whole number from 0 to 255");
            i++;
        }
        return new ConstantValue(new Color32(c[0], c[1], c[2], c[3]));
    }

    /// <summary>
    /// Lets every data asset that checks its authored values look at them. Each looks at a fresh
    /// copy given the file's values: the asset itself gets them only when the content is loaded,
    /// and setting them twice would run its property setters twice.
    /// </summary>
    public void CheckAuthoredAssets(IReadOnlyList<string> buildList)
    {
        foreach (var entry in AssetOrder)
        {
            if (entry.Asset is not IAuthoredCheck) continue;
            var probe = (IAuthoredCheck)Activator.CreateInstance(entry.Asset.GetType())!;
            var scope = new FileBuild(new FileTemplate(entry.File), null, null, null);
            try
            {
                foreach (var m in entry.Members) m.Apply(probe, scope);
            }
            catch (ContentException)
            {
                continue; // a value the asset refuses is an error when the content is loaded
            }
            string assetPath = entry.FieldsPath[..^".fields".Length];
            probe.CheckAuthored(new AuthoredCheck(buildList, (member, message) =>
                Warnings.Add(new ContentWarning(entry.File, WarningPath(entry, assetPath, member), message))));
        }
    }

    /// <summary>The authored member's path, or the asset's when the member was left at its default.</summary>
    private static string WarningPath(AssetEntry entry, string assetPath, string? member)
    {
        if (member is null) return assetPath;
        foreach (var m in entry.Members)
        {
            if (m.Member.Name == member) return m.Path;
        }
        return assetPath;
    }
}
