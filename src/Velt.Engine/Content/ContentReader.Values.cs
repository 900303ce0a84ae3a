/*
 * Converts one JSON value at a time into a ConstantValue, refusing input that has the wrong kind,
 * the wrong number of items or a number the target type cannot hold. The reader's Read method
 * picks the method here by the field's type, and a null result means that an error with the
 * value's path is already recorded. Vectors, rotations and colour arrays share ReadFloats for
 * their length and range checks, and both colour readers share the hex parser. Spline points call
 * back into Read for their keys.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velt.Engine;

// Leaf values: numbers, enums, vectors, rotations, colours and spline points.
internal sealed partial class ContentReader
{
    /// <summary>
    /// A type added here must either be one that Convert.ChangeType can make from a long or get its
    /// own branch in ReadNumber.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    private ValueModel? ReadNumber(FileScope f, JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) return Fail(f, path, "expected a number");
        // Narrowing a double beyond the float range gives infinity, so 1e39 is refused here
        // although it is a valid double.
        if (type == typeof(float))
            return float.IsFinite((float)e.GetDouble()) ? new ConstantValue((float)e.GetDouble()) : Fail(f, path, $"{e.GetRawText()} is out of range for a Single (at most about 3.4e38 either way)");
        if (type == typeof(double))
            return double.IsFinite(e.GetDouble()) ? new ConstantValue(e.GetDouble()) : Fail(f, path, $"{e.GetRawText()} is out of range for a Double");
        if (type == typeof(decimal)) return e.TryGetDecimal(out var d) ? new ConstantValue(d) : Fail(f, path, "expected a number");
        // Needs its own branch because the upper half of the ulong range does not fit the long
        // used below.
        if (type == typeof(ulong)) return e.TryGetUInt64(out var u) ? new ConstantValue(u) : Fail(f, path, "expected a whole number from 0");
        // A fraction such as 1.5 fails here, so it is reported and not rounded.
        if (!e.TryGetInt64(out long n)) return Fail(f, path, "expected a whole number");
        try
        {
            // ChangeType checks the range as it narrows: 300 for a byte field throws and becomes
            // an error, where an unchecked cast would give 44.
            return new ConstantValue(Convert.ChangeType(n, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            return Fail(f, path, $"{n} is out of range for {type.Name}");
        }
    }

    private ValueModel? ReadEnum(FileScope f, JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            foreach (var n in Enum.GetNames(type))
            {
                // Only an exact, case-sensitive name gets through. Enum.Parse alone would also
                // take numeric text such as "3" and comma-separated lists.
                if (n == name) return new ConstantValue(Enum.Parse(type, n));
            }
        }
        return Fail(f, path, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Both bounds are inclusive. The first bad item ends the read, so an array yields at most one
    /// error, placed at the item's index.
    /// </summary>
    private float[]? ReadFloats(FileScope f, JsonElement e, string path, int min, int max, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array) { Fail(f, path, $"expected {expected}"); return null; }
        int n = e.GetArrayLength();
        if (n < min || n > max) { Fail(f, path, $"expected {expected}, not {n}"); return null; }
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) { Fail(f, $"{path}[{i}]", "expected a number"); return null; }
            if (!float.IsFinite((float)item.GetDouble())) { Fail(f, $"{path}[{i}]", $"{item.GetRawText()} is out of range for a Single (at most about 3.4e38 either way)"); return null; }
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }

    private ConstantValue? ReadRotation(FileScope f, JsonElement e, string path)
    {
        var v = ReadFloats(f, e, path, 3, 4, "[x, y, z] angles in degrees or a quaternion [x, y, z, w]");
        if (v is null) return null;
        // Four numbers are a quaternion, scaled to unit length so that authored values may be
        // rounded; three are angles.
        if (v.Length == 4) return new ConstantValue(Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])));
        return new ConstantValue(EulerDegrees(v[0], v[1], v[2]));
    }

    /// <summary>Turns about Z, then X, then Y (the yaw-pitch-roll order of System.Numerics).</summary>
    public static Quaternion EulerDegrees(float x, float y, float z)
    {
        const float ToRadians = MathF.PI / 180f;
        // The parameters are yaw (Y), pitch (X) and roll (Z), hence the order y, x, z. For
        // example, (0, 90, 0) gives about (0, 0.707, 0, 0.707).
        return Quaternion.CreateFromYawPitchRoll(y * ToRadians, x * ToRadians, z * ToRadians);
    }

    /// <summary>"#rrggbb" or "#rrggbbaa" as 0xRRGGBBAA, opaque when the alpha is left out.</summary>
    private static bool TryParseHexColor(string s, out uint rgba)
    {
        rgba = 0;
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out rgba)) return false;
        // Moves the colour up to make room for an alpha of 255: "#ff8000" parses as 0xFF8000 and
        // becomes 0xFF8000FF.
        if (s.Length == 7) rgba = (rgba << 8) | 0xFF;
        return true;
    }

    private ValueModel? ReadColor(FileScope f, JsonElement e, string path)
    {
        const string Expected = "a colour: [r, g, b], [r, g, b, a] (0 to 1) or \"#rrggbb\" / \"#rrggbbaa\"";
        if (e.ValueKind == JsonValueKind.String)
        {
            if (TryParseHexColor(e.GetString()!, out uint hex))
                return new ConstantValue(ColorRgba.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex));
            return Fail(f, path, $"expected {Expected}");
        }
        var v = ReadFloats(f, e, path, 3, 4, Expected);
        return v is null ? null : new ConstantValue(new ColorRgba(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
    }

    /// <summary>A spline point: its Position, and any other field that differs from a plain point there.</summary>
    private ValueModel? ReadSplinePoint(FileScope f, JsonElement e, string path)
    {
        if (!RequireObject(f.File, e, path, "a spline point: {\"Position\": [x, y, z], ...}")) return null;
        // Position is looked up ahead of the loop, whatever its place in the JSON, because the
        // point is built from it and the other keys then overwrite single fields.
        if (!e.TryGetProperty("Position", out var position)) return Fail(f, path, "expected a key 'Position'");
        if (Read(f, position, typeof(Vector3), path + ".Position") is not ConstantValue p) return null;
        // Held as object because SetValue works on the instance it is given: a struct in a typed
        // local would be boxed anew on each call and lose the write.
        object point = SplinePoint.FromPosition((Vector3)p.Make(null!)!);
        int before = Errors.Count;
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name == "Position") continue;
            string at = JsonPaths.Key(path, prop.Name);
            var field = typeof(SplinePoint).GetField(prop.Name);
            if (field is null) { Error(f.File, at, $"SplinePoint has no authored field '{prop.Name}'"); continue; }
            if (Read(f, prop.Value, field.FieldType, at) is ConstantValue v) field.SetValue(point, v.Make(null!));
        }
        // A bad key does not stop the loop, so the count tells whether any of them failed.
        return Errors.Count > before ? null : new ConstantValue((SplinePoint)point);
    }
}
