/*
 * Wraps a JSON element together with its place in the file, so that each check on a replay can say
 * exactly where it failed. Child goes down by name and At or Items by index, each giving a new
 * Node, and the typed readers at the end of such a chain turn the element into a value. A wrong
 * type, a missing item or a value out of range ends in Fault, which puts the path before what was
 * expected. Nodes borrow from the parsed JsonDocument and work only while it is open.
 */
using System.Text.Json;

namespace VeltRace.Replays;

internal static partial class ReplayFile
{
    /// <summary>
    /// A JSON value with its path, whose readers throw a <see cref="ReplayFileException"/> naming the path.
    /// The path of an item is put together only when it is needed: a replay has hundreds of thousands of them.
    /// </summary>
    private readonly record struct Node(JsonElement Element, string Base, int First = -1, int Second = -1)
    {
        /// <summary>
        /// First and Second are -1 while unused. Base "$.frames" with First 2 and Second 0 gives
        /// "$.frames[2][0]".
        /// </summary>
        public string Path => First < 0 ? Base
            : Second < 0 ? $"{Base}[{First}]"
            : $"{Base}[{First}][{Second}]";

        /// <summary>
        /// A property holding null counts as present here, so the reader called next reports the
        /// wrong type; Has is the test that treats null as absent.
        /// </summary>
        public Node Child(string name)
        {
            // The kind is checked first because TryGetProperty throws InvalidOperationException on
            // anything but an object, and that would lose the path.
            if (Element.ValueKind != JsonValueKind.Object) throw Fault("an object");
            if (!Element.TryGetProperty(name, out var value)) throw new ReplayFileException($"{Path}.{name}: missing");
            return new Node(value, $"{Path}.{name}");
        }

        public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// Only a missing item is a fault: items beyond those asked for are ignored, so a caller
        /// that needs an exact length has to compare Count itself.
        /// </summary>
        public Node At(int index)
        {
            if (Element.ValueKind != JsonValueKind.Array) throw Fault("an array");
            if (index >= Element.GetArrayLength()) throw Fault($"at least {index + 1} items");
            return Down(Element[index], index);
        }

        /// <summary>An item one level down: up to two indices stay apart from the base, so the path is built late.</summary>
        private Node Down(JsonElement item, int index) => First < 0 ? new Node(item, Base, index)
            : Second < 0 ? new Node(item, Base, First, index)
            : new Node(item, Path, index);

        public int Count => Element.ValueKind == JsonValueKind.Array ? Element.GetArrayLength() : throw Fault("an array");

        public Node this[int index] => At(index);

        /// <summary>The items of an array, each with its path.</summary>
        public IEnumerable<Node> Items()
        {
            // As an iterator, this runs its check when the first item is asked for, not when Items
            // is called.
            if (Element.ValueKind != JsonValueKind.Array) throw Fault("an array");
            int i = 0;
            foreach (var e in Element.EnumerateArray())
            {
                yield return Down(e, i);
                i++;
            }
        }

        /// <summary>Refuses an array longer than a real race makes, before anything is built from it.</summary>
        public void AtMost(int limit, string what)
        {
            if (Count > limit) throw Fault($"at most {limit} {what}, more than a real race has");
        }

        public Node Arr(string name)
        {
            var node = Child(name);
            return node.Element.ValueKind == JsonValueKind.Array ? node : throw node.Fault("an array");
        }

        public Node Obj(string name)
        {
            var node = Child(name);
            return node.Element.ValueKind == JsonValueKind.Object ? node : throw node.Fault("an object");
        }

        /// <summary>
        /// Unlike Items, this builds a path for each property at once, and it expects the caller to
        /// have made sure of an object, as Obj does.
        /// </summary>
        public IEnumerable<(string, Node)> Properties()
        {
            foreach (var p in Element.EnumerateObject()) yield return (p.Name, new Node(p.Value, $"{Path}.{p.Name}"));
        }

        public string Str(string name) => Child(name).StrValue();
        public int Int(string name) => Child(name).IntValue();
        public bool Bool(string name)
        {
            var node = Child(name);
            return node.Element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw node.Fault("true or false"),
            };
        }

        /// <summary>
        /// GetString throws InvalidOperationException when the text cannot be decoded; it is caught
        /// here because this is the last point that knows the path.
        /// </summary>
        public string StrValue()
        {
            if (Element.ValueKind != JsonValueKind.String) throw Fault("a string");
            try
            {
                return Element.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Fault("a string of UTF-8 text");
            }
        }
        /// <summary>
        /// The TryGet readers throw on an element that is not a number, hence the kind test before
        /// each. A fraction such as 1.5 or a value too large for the type makes them return false,
        /// which becomes the fault.
        /// </summary>
        public int IntValue() => Element.ValueKind == JsonValueKind.Number && Element.TryGetInt32(out int v) ? v : throw Fault("a whole number");
        public long LongValue() => Element.ValueKind == JsonValueKind.Number && Element.TryGetInt64(out long v) ? v : throw Fault("a whole number");
        public uint UInt() => Element.ValueKind == JsonValueKind.Number && Element.TryGetUInt32(out uint v) ? v : throw Fault("a whole number from 0 to 4294967295");
        /// <summary>
        /// A number too large for the type, such as 1e999, can be parsed as infinity with success
        /// reported, so finiteness is tested separately here and in the float readers.
        /// </summary>
        public double Double() => Element.ValueKind == JsonValueKind.Number && Element.TryGetDouble(out double v) && double.IsFinite(v) ? v : throw Fault("a number");
        public float Float() => Element.ValueKind == JsonValueKind.Number && Element.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw Fault("a number");

        /// <summary>
        /// Both ends are allowed, and a wrong type and a value out of range give the same message,
        /// so the reader of it learns the whole range either way.
        /// </summary>
        public int IntIn(int min, int max)
        {
            int v = Element.ValueKind == JsonValueKind.Number && Element.TryGetInt32(out int n) ? n : throw Fault($"a whole number from {min} to {max}");
            return v >= min && v <= max ? v : throw Fault($"a whole number from {min} to {max}");
        }

        public long LongIn(long min, long max)
        {
            long v = Element.ValueKind == JsonValueKind.Number && Element.TryGetInt64(out long n) ? n : throw Fault($"a whole number from {min} to {max}");
            return v >= min && v <= max ? v : throw Fault($"a whole number from {min} to {max}");
        }

        public double DoubleIn(double min, double max)
        {
            double v = Element.ValueKind == JsonValueKind.Number && Element.TryGetDouble(out double n) && double.IsFinite(n) ? n : throw Fault($"a number from {min} to {max}");
            return v >= min && v <= max ? v : throw Fault($"a number from {min} to {max}");
        }

        public float FloatIn(float min, float max)
        {
            float v = Element.ValueKind == JsonValueKind.Number && Element.TryGetSingle(out float n) && float.IsFinite(n) ? n : throw Fault($"a number from {min} to {max}");
            return v >= min && v <= max ? v : throw Fault($"a number from {min} to {max}");
        }

        public ReplayFileException Fault(string expected) => new($"{Path}: expected {expected}");
    }
}
