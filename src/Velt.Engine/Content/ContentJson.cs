/*
 * Turns authored values into JSON nodes, finds nodes in a parsed tree by path, and lays a tree out
 * as text or as a file. ToNode builds new nodes that belong to no tree yet, going through Point,
 * List and Numbers, which call back into it or into Snap. Navigate returns the live node inside
 * the tree it was given, so a change made there appears when the same root goes to WriteFile.
 * WriteFile and Format share the recursive Write, which asks Inline for the one-line form of each
 * node. Nothing mutable is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velt.Engine;

/// <summary>Writing values back into content files, in the forms the reader accepts.</summary>
internal static class ContentJson
{
    private const int LineWidth = 100;

    private static readonly JsonSerializerOptions Leaf = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON form of an authored value; fails for values content cannot hold.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        float f => JsonValue.Create(Snap(f)),
        double d => JsonValue.Create(d),
        int or long or short or byte or sbyte or ushort or uint or ulong or decimal => JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture)),
        Enum e => JsonValue.Create(e.ToString()),
        Vector2 v => Numbers(v.X, v.Y),
        Vector3 v => Numbers(v.X, v.Y, v.Z),
        Vector4 v => Numbers(v.X, v.Y, v.Z, v.W),
        Quaternion q => Numbers(q.X, q.Y, q.Z, q.W),
        ColorRgba c => c.A == 1f ? Numbers(c.R, c.G, c.B) : Numbers(c.R, c.G, c.B, c.A),
        SplinePoint p => Point(p),
        IList list => List(list),
        _ => throw new NotSupportedException($"A {value.GetType().Name} cannot be written into a content file."),
    };

    /// <summary>A spline point as its position plus whatever differs from a plain point there.</summary>
    private static JsonObject Point(SplinePoint p)
    {
        // The baseline is built from this point's own position, so only real departures from it
        // are written: a point that differs just in Size gives the keys Position and Size. The
        // comparisons use the values before Snap rounds them.
        var plain = SplinePoint.FromPosition(p.Position);
        var o = new JsonObject { ["Position"] = ToNode(p.Position) };
        if (p.TangentIn != plain.TangentIn) o["TangentIn"] = ToNode(p.TangentIn);
        if (p.TangentOut != plain.TangentOut) o["TangentOut"] = ToNode(p.TangentOut);
        if (p.Normal != plain.Normal) o["Normal"] = ToNode(p.Normal);
        if (p.Size != plain.Size) o["Size"] = ToNode(p.Size);
        if (p.Color != plain.Color) o["Color"] = ToNode(p.Color);
        if (p.Type != plain.Type) o["Type"] = ToNode(p.Type);
        return o;
    }

    private static JsonArray List(IList list)
    {
        var a = new JsonArray();
        // A null item becomes a JSON null and keeps its place, so indexes match the source list.
        // One item that ToNode refuses fails the whole list.
        foreach (var item in list) a.Add(ToNode(item));
        return a;
    }

    private static JsonArray Numbers(params float[] values)
    {
        var a = new JsonArray();
        // The number stays a float: widened to double, 0.1f would be written as
        // 0.10000000149011612.
        foreach (var v in values) a.Add(JsonValue.Create(Snap(v)));
        return a;
    }

    /// <summary>Drops the float noise of transforms (2.9999998 becomes 3) so written files stay readable.</summary>
    private static float Snap(float v)
    {
        // Only values within 0.00001 of a four-decimal number are replaced. 2.9999998 is about
        // 0.0000002 from 3 and becomes 3, while 0.12345 is about 0.00005 from its rounding and is
        // kept whole.
        float r = MathF.Round(v, 4);
        if (MathF.Abs(r - v) < 1e-5f) v = r;
        return v == 0 ? 0 : v; // no "-0"
    }

    /// <summary>The node at a path of the form <see cref="JsonPaths"/> writes.</summary>
    public static JsonNode Navigate(JsonNode root, string path)
    {
        var node = root;
        // Each pass starts on the '.' or '[' of a step and leaves i just after it. In
        // "$.objects[3].fields", i goes 1, 9, 12 and then the end; "$" alone returns the root.
        int i = 1; // after "$"
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                // A key that is absent and one that holds a JSON null both read as null here, so
                // both end in Missing.
                node = node.AsObject()[path[(i + 1)..end]] ?? throw Missing(path);
                i = end;
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                // The quoted form carries names that contain '.' or '[', such as ['a.b']. It has
                // to be tested before the plain '[' case, which would try to parse the name as a
                // number.
                int end = path.IndexOf("']", i, StringComparison.Ordinal);
                node = node.AsObject()[path[(i + 2)..end].Replace("\\'", "'", StringComparison.Ordinal)] ?? throw Missing(path);
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                node = node.AsArray()[int.Parse(path.AsSpan(i + 1, end - i - 1), CultureInfo.InvariantCulture)] ?? throw Missing(path);
                i = end + 1;
            }
            else throw Missing(path);
        }
        return node;
    }

    private static ContentException Missing(string path) => new($"the file no longer has {path}; load the content again");

    /// <summary>Writes the file whole through a temporary file, so an interrupted write leaves the old one.</summary>
    public static void WriteFile(string path, JsonNode root)
    {
        var sb = new StringBuilder();
        Write(sb, root, 0);
        sb.Append('\n');
        // The whole text is built before the disk is touched, and the temporary file sits in the
        // target's folder, so the move is a rename within one volume. A leftover .tmp file is
        // overwritten by the next write.
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, sb.ToString(), new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Two-space indentation; anything whose one-line form fits the line stays on one line.</summary>
    public static string Format(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Writes from the current position: the caller has already put down the padding and any key,
    /// and adds the comma and line break afterwards.
    /// </summary>
    private static void Write(StringBuilder sb, JsonNode? node, int indent)
    {
        string inline = Inline(node);
        // The limit is 80 characters of indentation plus value: at indent 2, a one-line form of up
        // to 76 stays whole. The key and comma are not counted, so the line itself can be longer.
        // Plain values are never split.
        if (node is not (JsonObject or JsonArray) || indent * 2 + inline.Length <= LineWidth - 20)
        {
            sb.Append(inline);
            return;
        }
        string pad = new(' ', (indent + 1) * 2);
        if (node is JsonObject o)
        {
            sb.Append("{\n");
            int k = 0;
            foreach (var (key, value) in o)
            {
                // The key is written as a JSON string value, which gives it its quotes and
                // escapes.
                sb.Append(pad).Append(Inline(JsonValue.Create(key))).Append(": ");
                Write(sb, value, indent + 1);
                sb.Append(++k < o.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append('}');
        }
        else
        {
            var a = (JsonArray)node;
            sb.Append("[\n");
            for (int k = 0; k < a.Count; k++)
            {
                sb.Append(pad);
                Write(sb, a[k], indent + 1);
                sb.Append(k + 1 < a.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append(']');
        }
    }

    private static string Inline(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "null";
            case JsonObject o:
            {
                if (o.Count == 0) return "{}";
                var sb = new StringBuilder("{");
                foreach (var (key, value) in o)
                {
                    // The builder starts with "{", so a length above 1 means a pair is already
                    // there.
                    if (sb.Length > 1) sb.Append(", ");
                    sb.Append(Inline(JsonValue.Create(key))).Append(": ").Append(Inline(value));
                }
                return sb.Append('}').ToString();
            }
            case JsonArray a:
            {
                var sb = new StringBuilder("[");
                for (int k = 0; k < a.Count; k++)
                {
                    if (k > 0) sb.Append(", ");
                    sb.Append(Inline(a[k]));
                }
                return sb.Append(']').ToString();
            }
            default:
                return node.ToJsonString(Leaf);
        }
    }
}
