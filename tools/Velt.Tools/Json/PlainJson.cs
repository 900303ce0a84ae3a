using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velt.Tools.Json;

/// <summary>
/// The JSON text the level and crowd tools write, in the form the files already have: either one
/// line with a space after every comma and colon, or two spaces of indentation per level with every
/// value on a line of its own. A whole number stays whole and a fraction always shows its point
/// ("1.0", never "1"), so a number keeps the form it was authored in; text outside printable ASCII
/// is escaped.
/// </summary>
internal static class PlainJson
{
    /// <summary>The node on one line: <c>{"a": 1, "b": [1.5, "x"]}</c>.</summary>
    public static string OneLine(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(text, node, indent: null, depth: 0);
        return text.ToString();
    }

    /// <summary>The node indented by two spaces a level, every member and item on its own line.</summary>
    public static string Indented(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(text, node, indent: "  ", depth: 0);
        return text.ToString();
    }

    /// <summary>A number node that is written exactly as <paramref name="text"/> says (a whole number, or a fraction with its point).</summary>
    public static JsonNode Number(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Number) throw new ArgumentException($"'{text}' is not a number", nameof(text));
        return JsonValue.Create(doc.RootElement.Clone())!;
    }

    /// <summary>A fraction node: written with its decimal point even when it is whole.</summary>
    public static JsonNode Real(double value) => JsonValue.Create(value);

    private static void Write(StringBuilder text, JsonNode? node, string? indent, int depth)
    {
        switch (node)
        {
            case null:
                text.Append("null");
                break;
            case JsonObject o:
                if (o.Count == 0)
                {
                    text.Append("{}");
                    break;
                }
                text.Append('{');
                bool firstMember = true;
                foreach (var (key, value) in o)
                {
                    Separate(text, indent, depth + 1, ref firstMember);
                    WriteString(text, key);
                    text.Append(": ");
                    Write(text, value, indent, depth + 1);
                }
                Close(text, indent, depth);
                text.Append('}');
                break;
            case JsonArray a:
                if (a.Count == 0)
                {
                    text.Append("[]");
                    break;
                }
                text.Append('[');
                bool firstItem = true;
                foreach (var item in a)
                {
                    Separate(text, indent, depth + 1, ref firstItem);
                    Write(text, item, indent, depth + 1);
                }
                Close(text, indent, depth);
                text.Append(']');
                break;
            case JsonValue v:
                WriteValue(text, v);
                break;
        }
    }

    private static void Separate(StringBuilder text, string? indent, int depth, ref bool first)
    {
        if (!first) text.Append(indent is null ? ", " : ",");
        first = false;
        if (indent is null) return;
        text.Append('\n');
        for (int i = 0; i < depth; i++) text.Append(indent);
    }

    private static void Close(StringBuilder text, string? indent, int depth)
    {
        if (indent is null) return;
        text.Append('\n');
        for (int i = 0; i < depth; i++) text.Append(indent);
    }

    private static void WriteValue(StringBuilder text, JsonValue v)
    {
        switch (v.GetValue<object>())
        {
            case JsonElement e:
                WriteElement(text, e);
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case double d:
                text.Append(Fraction(d));
                break;
            case float f:
                text.Append(Fraction(f));
                break;
            case int or long or short or byte:
                text.Append(Convert.ToInt64(v.GetValue<object>(), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case var other:
                throw new NotSupportedException($"a {other.GetType().Name} has no JSON form here");
        }
    }

    private static void WriteElement(StringBuilder text, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                // A whole number is written as it stands; a fraction in its shortest form.
                text.Append(raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 ? raw : Fraction(double.Parse(raw, CultureInfo.InvariantCulture)));
                break;
            case JsonValueKind.String:
                WriteString(text, e.GetString()!);
                break;
            case JsonValueKind.True:
                text.Append("true");
                break;
            case JsonValueKind.False:
                text.Append("false");
                break;
            case JsonValueKind.Null:
                text.Append("null");
                break;
            default:
                Write(text, e.ValueKind == JsonValueKind.Object ? JsonObject.Create(e) : JsonArray.Create(e), indent: null, depth: 0);
                break;
        }
    }

    private static void WriteString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ' || c > '~') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }

    /// <summary>
    /// The shortest text that reads back as <paramref name="d"/>, always with a point or an exponent:
    /// plain from 1e-4 up to below 1e16 ("0.001", "40.0"), else with an exponent ("1e-05", "1.5e+16").
    /// </summary>
    public static string Fraction(double d)
    {
        if (!double.IsFinite(d)) throw new ArgumentOutOfRangeException(nameof(d), d, "JSON has no infinite or undefined numbers");
        if (d == 0) return double.IsNegative(d) ? "-0.0" : "0.0";
        // The shortest round-trip digits, then laid out again.
        string shortest = Math.Abs(d).ToString("R", CultureInfo.InvariantCulture);
        int exponentAt = shortest.IndexOf('E', StringComparison.Ordinal);
        string mantissa = exponentAt < 0 ? shortest : shortest[..exponentAt];
        int exponent = exponentAt < 0 ? 0 : int.Parse(shortest.AsSpan(exponentAt + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int point = mantissa.IndexOf('.', StringComparison.Ordinal);
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int wholeDigits = point < 0 ? mantissa.Length : point;
        int leadingZeros = digits.Length - digits.TrimStart('0').Length;
        digits = digits.Trim('0');
        // The value is 0.DIGITS × 10^decimalPoint.
        int decimalPoint = wholeDigits + exponent - leadingZeros;
        int scientific = decimalPoint - 1;
        var text = new StringBuilder(d < 0 ? "-" : "");
        if (scientific >= -4 && scientific < 16)
        {
            if (decimalPoint <= 0) text.Append("0.").Append('0', -decimalPoint).Append(digits);
            else if (decimalPoint >= digits.Length) text.Append(digits).Append('0', decimalPoint - digits.Length).Append(".0");
            else text.Append(digits, 0, decimalPoint).Append('.').Append(digits, decimalPoint, digits.Length - decimalPoint);
        }
        else
        {
            text.Append(digits[0]);
            if (digits.Length > 1) text.Append('.').Append(digits, 1, digits.Length - 1);
            text.Append(scientific < 0 ? "e-" : "e+").Append(Math.Abs(scientific).ToString("00", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// <paramref name="value"/> rounded to <paramref name="places"/> decimal places, ties to even, on
    /// its exact binary value (so 2.675 rounds down: it is a little below 2.675 in binary).
    /// </summary>
    public static double Round(double value, int places)
    {
        if (!double.IsFinite(value) || places < 0 || places > 15) throw new ArgumentOutOfRangeException(nameof(value));
        if (value == 0) return value;
        long bits = BitConverter.DoubleToInt64Bits(value);
        bool negative = bits < 0;
        int biased = (int)((bits >> 52) & 0x7FF);
        long fraction = bits & 0xF_FFFF_FFFF_FFFFL;
        BigInteger mantissa = biased == 0 ? fraction : fraction | (1L << 52);
        int exponent = (biased == 0 ? 1 : biased) - 1075;
        var scale = BigInteger.Pow(10, places);
        BigInteger q;
        if (exponent >= 0)
        {
            q = (mantissa << exponent) * scale;
        }
        else
        {
            var num = mantissa * scale;
            var den = BigInteger.One << -exponent;
            q = BigInteger.DivRem(num, den, out var rem);
            int half = (rem * 2).CompareTo(den);
            if (half > 0 || (half == 0 && !q.IsEven)) q += 1;
        }
        // q and 10^places are exact doubles here, so one division gives the double nearest q / 10^places.
        double rounded = (double)q / (double)scale;
        return negative ? -rounded : rounded;
    }
}
