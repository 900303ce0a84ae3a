/*
 * Turns a Replay into a single JSON document and back again. ToBytes writes the whole document,
 * using WriteStart and WriteAction for the nested parts. Load reads a file and hands its bytes to
 * Parse, which walks the JSON through Node, a value that knows its own path, so that each refusal
 * can name the exact place. Objects are read by property name, but the small arrays are read by
 * position, so writer and reader must change together. Nothing is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Velt.Engine;

namespace VeltRace.Replays;

/// <summary>A replay file that cannot be read: <see cref="Exception.Message"/> says where and what, in one line.</summary>
internal sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: UTF-8 JSON, described in the README beside this file. Frames are written as runs of equal
/// lengths (a headless race is one run); numbers are written so that they read back bit for bit.
/// </summary>
internal static class ReplayFile
{
    /// <summary>
    /// BestRuns builds the names of its stored files from this, so a change here leaves the best
    /// runs already on disk unfound.
    /// </summary>
    public const string Extension = ".replay.json";

    /// <summary>
    /// The output is built in memory, so a caller such as BestRuns.Offer has the complete bytes
    /// before it touches the disk. The JSON writer refuses NaN and infinity with an
    /// ArgumentException.
    /// </summary>
    public static byte[] ToBytes(Replay replay)
    {
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read: disposing the writer flushes its buffer,
        // and without that ToArray would return a cut-off document.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("format", Replay.FormatName);
            w.WriteNumber("formatVersion", Replay.FormatVersion);
            w.WriteString("game", replay.GameVersion);
            w.WriteString("content", replay.ContentFingerprint);
            w.WriteNumber("seed", replay.Seed);
            w.WriteNumber("level", replay.Level);
            w.WriteString("scene", replay.Scene);
            w.WriteNumber("race", replay.Race);
            WriteStart(w, replay.Start);
            w.WriteStartArray("frames");
            // Run-length encoding; the loop header has no increment because the body moves i past
            // the whole run. Frames 0.02, 0.02, 0.02, 0.05 become [3,0.02] and [1,0.05].
            for (int i = 0; i < replay.Frames.Count;)
            {
                double delta = replay.Frames[i];
                // Lengths join a run only when exactly equal, with no tolerance, since a rounded
                // length would change the time the replayed frame runs for.
                int run = 1;
                while (i + run < replay.Frames.Count && replay.Frames[i + run].Equals(delta)) run++;
                w.WriteStartArray();
                w.WriteNumberValue(run);
                w.WriteNumberValue(delta);
                w.WriteEndArray();
                i += run;
            }
            w.WriteEndArray();
            w.WriteStartArray("input");
            foreach (var a in replay.Actions) WriteAction(w, a);
            w.WriteEndArray();
            // An unfinished race gets no "result" property at all, and Parse turns its absence
            // back into null.
            if (replay.Result is { } result)
            {
                w.WriteStartObject("result");
                w.WriteString("line", result.Line);
                w.WriteBoolean("won", result.Won);
                w.WriteNumber("seconds", result.Seconds);
                w.WriteStartArray("runners");
                foreach (var r in result.Runners)
                {
                    // Layout: name, x, y, z. Parse reads the same four positions.
                    w.WriteStartArray();
                    w.WriteStringValue(r.Name);
                    w.WriteNumberValue(r.Position.X);
                    w.WriteNumberValue(r.Position.Y);
                    w.WriteNumberValue(r.Position.Z);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteStartArray("ghost");
            foreach (var g in replay.Ghost)
            {
                // Nine positions: 0 to 2 place, 3 to 6 rotation as X, Y, Z, W, 7 speed, 8 pose.
                // Parse picks them by index, so a new value belongs at the end.
                w.WriteStartArray();
                w.WriteNumberValue(g.Position.X);
                w.WriteNumberValue(g.Position.Y);
                w.WriteNumberValue(g.Position.Z);
                w.WriteNumberValue(g.Rotation.X);
                w.WriteNumberValue(g.Rotation.Y);
                w.WriteNumberValue(g.Rotation.Z);
                w.WriteNumberValue(g.Rotation.W);
                w.WriteNumberValue(g.Speed);
                // The pose is stored as its number, which makes the order of the GhostPose members
                // part of the file format: reordering them changes what stored files show.
                w.WriteNumberValue((int)g.Pose);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the "start" object that ReadStart takes apart. The random state and the screen are
    /// positional arrays, the clock and the settings are named properties.
    /// </summary>
    private static void WriteStart(Utf8JsonWriter w, ReplayStart s)
    {
        w.WriteStartObject("start");
        w.WriteStartArray("random");
        w.WriteNumberValue(s.Random.S0);
        w.WriteNumberValue(s.Random.S1);
        w.WriteNumberValue(s.Random.S2);
        w.WriteNumberValue(s.Random.S3);
        w.WriteEndArray();
        w.WriteStartObject("clock");
        w.WriteNumber("time", s.Clock.Time);
        w.WriteNumber("unscaledTime", s.Clock.UnscaledTime);
        w.WriteNumber("accumulator", s.Clock.Accumulator);
        w.WriteNumber("timeScale", s.Clock.TimeScale);
        w.WriteNumber("frame", s.Clock.FrameCount);
        w.WriteNumber("step", s.Clock.PhysicsStepCount);
        w.WriteEndObject();
        w.WriteStartArray("screen");
        w.WriteNumberValue(s.ScreenWidth);
        w.WriteNumberValue(s.ScreenHeight);
        w.WriteEndArray();
        // Written only when there is one; ReadStart gives null when the property is missing.
        if (s.SafeArea is { } area)
        {
            w.WriteStartArray("safeArea");
            w.WriteNumberValue(area.X);
            w.WriteNumberValue(area.Y);
            w.WriteNumberValue(area.Width);
            w.WriteNumberValue(area.Height);
            w.WriteEndArray();
        }
        w.WriteBoolean("background", s.Background);
        w.WriteStartObject("settings");
        // Sorting by ordinal key makes equal settings give equal bytes, whatever order the
        // dictionary yields them in and whatever the culture.
        foreach (var (key, value) in new SortedDictionary<string, int>(s.Settings.ToDictionary(), StringComparer.Ordinal)) w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// An action is [frame, kind, arguments], with arguments that depend on the kind: finger 0
    /// going down at (120, 340) before frame 15 is [15,"down",0,120,340]. A new kind needs a case
    /// here and in ReadAction; without one here only the frame is written, and reading stops at the
    /// missing second item.
    /// </summary>
    private static void WriteAction(Utf8JsonWriter w, ReplayAction a)
    {
        w.WriteStartArray();
        w.WriteNumberValue(a.Frame);
        switch (a.Kind)
        {
            case ReplayActionKind.Down or ReplayActionKind.Up:
                w.WriteStringValue(a.Kind == ReplayActionKind.Down ? "down" : "up");
                w.WriteNumberValue(a.Index);
                w.WriteNumberValue(a.X);
                w.WriteNumberValue(a.Y);
                break;
            case ReplayActionKind.Click:
                w.WriteStringValue("click");
                w.WriteStringValue(a.Text);
                break;
            case ReplayActionKind.HostPause:
                w.WriteStringValue("hostPause");
                w.WriteStringValue(a.Text);
                break;
            case ReplayActionKind.Background:
                w.WriteStringValue("background");
                w.WriteNumberValue(a.Index);
                break;
            case ReplayActionKind.Screen:
                w.WriteStringValue("screen");
                // The size travels in the action's float fields but is written as whole numbers,
                // because ReadAction takes it with IntValue, which refuses a fraction.
                w.WriteNumberValue((int)a.X);
                w.WriteNumberValue((int)a.Y);
                break;
            case ReplayActionKind.Win: w.WriteStringValue("win"); break;
            case ReplayActionKind.Lose: w.WriteStringValue("lose"); break;
        }
        w.WriteEndArray();
    }

    /// <summary>Reads a replay file; any fault is a <see cref="ReplayFileException"/> naming the file and the place in it.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            // Failures to open or read become a ReplayFileException, the one type that
            // BestRuns.Read catches around this call.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException($"the replay '{path}' cannot be read: {e.Message}");
        }
        try
        {
            // Parse knows the place but not the file, so its message is wrapped once more:
            // "$.level: missing" becomes "the replay '...' cannot be used: $.level: missing".
            return Parse(bytes);
        }
        catch (ReplayFileException e)
        {
            throw new ReplayFileException($"the replay '{path}' cannot be used: {e.Message}");
        }
    }

    /// <summary>
    /// Either returns a complete replay or throws; there is no partial result. Unknown properties
    /// of the root are ignored.
    /// </summary>
    public static Replay Parse(ReadOnlySpan<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            // The document goes on reading from its buffer after this call and cannot hold a span,
            // hence the copy.
            doc = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException e)
        {
            // A truncated file lands here too: the reader says where the text stopped making sense.
            throw new ReplayFileException($"not JSON ({FirstLine(e.Message)})");
        }
        // The nodes are views into the document and die with it, so the replay must take only
        // copied strings, numbers and lists out of this block.
        using (doc)
        {
            var root = new Node(doc.RootElement, "$");
            // Format comes before version, so that unrelated JSON is not reported as a wrong
            // version.
            if (root.Str("format") != Replay.FormatName) throw new ReplayFileException($"$.format: expected \"{Replay.FormatName}\"");
            int version = root.Int("formatVersion");
            // Only an exact match passes; older and newer files are refused alike. Raising the
            // version therefore shuts out every stored replay.
            if (version != Replay.FormatVersion) throw new ReplayFileException($"$.formatVersion: this game reads version {Replay.FormatVersion}, the file is version {version}");
            var frames = new List<double>();
            foreach (var run in root.Arr("frames"))
            {
                // Undoes the run-length form: [3,0.02] adds 0.02 three times. A count of 0 is
                // refused, while a length of 0 seconds is allowed.
                int count = run.At(0).IntValue();
                double delta = run.At(1).Double();
                if (count < 1 || !double.IsFinite(delta) || delta < 0) throw new ReplayFileException($"{run.Path}: expected [count from 1, seconds from 0]");
                for (int i = 0; i < count; i++) frames.Add(delta);
            }
            var actions = new List<ReplayAction>();
            // Needs the expanded frames first, because each action's frame is checked against
            // their number. File order is kept, and ReplayFeed applies the actions in that order.
            foreach (var a in root.Arr("input")) actions.Add(ReadAction(a, frames.Count));
            ReplayResult? result = null;
            if (root.Has("result"))
            {
                var r = root.Obj("result");
                var runners = new List<RunnerAtEnd>();
                foreach (var e in r.Arr("runners")) runners.Add(new RunnerAtEnd(e.At(0).StrValue(), new Vector3(e.At(1).Float(), e.At(2).Float(), e.At(3).Float())));
                result = new ReplayResult(r.Str("line"), r.Bool("won"), r.Dbl("seconds"), runners);
            }
            var ghost = new List<GhostSample>();
            // Optional: without it the list stays empty, and GhostDriver then makes no ghost.
            if (root.Has("ghost"))
            {
                foreach (var g in root.Arr("ghost"))
                {
                    int pose = g.At(8).IntValue();
                    // A cast to an enum accepts any number, so the range is checked before it.
                    // Stun, 4, is the upper bound; a pose added after it must replace it here, or
                    // files using the new pose are refused.
                    if (pose < 0 || pose > (int)GhostPose.Stun) throw new ReplayFileException($"{g.Path}[8]: expected a pose from 0 to {(int)GhostPose.Stun}");
                    ghost.Add(new GhostSample(new Vector3(g.At(0).Float(), g.At(1).Float(), g.At(2).Float()),
                        new Quaternion(g.At(3).Float(), g.At(4).Float(), g.At(5).Float(), g.At(6).Float()), g.At(7).Float(), (GhostPose)pose));
                }
            }
            return new Replay
            {
                GameVersion = root.Str("game"),
                ContentFingerprint = root.Str("content"),
                Seed = root.Int("seed"),
                Level = root.Int("level"),
                Scene = root.Str("scene"),
                Race = root.Int("race"),
                Start = ReadStart(root.Obj("start")),
                Frames = frames,
                Actions = actions,
                Result = result,
                Ghost = ghost,
            };
        }
    }

    /// <summary>
    /// Rebuilds the starting state. Everything but the safe area is required, and the fixed-size
    /// arrays must have exactly their length, unlike those read through At, which may be longer.
    /// </summary>
    private static ReplayStart ReadStart(Node s)
    {
        var random = s.Arr("random");
        if (random.Count != 4) throw new ReplayFileException($"{s.Path}.random: expected four whole numbers");
        var state = new RandomState(random[0].UInt(), random[1].UInt(), random[2].UInt(), random[3].UInt());
        // The OR of the four words is 0 only when each of them is 0.
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0) throw new ReplayFileException($"{s.Path}.random: the all-zero state is not a random state");
        var c = s.Obj("clock");
        var clock = new ClockState(c.Dbl("time"), c.Dbl("unscaledTime"), c.Dbl("accumulator"), c.Dbl("timeScale"), c.Long("frame"), c.Long("step"));
        var screen = s.Arr("screen");
        if (screen.Count != 2) throw new ReplayFileException($"{s.Path}.screen: expected [width, height]");
        ScreenRect? area = null;
        if (s.Has("safeArea"))
        {
            var a = s.Arr("safeArea");
            if (a.Count != 4) throw new ReplayFileException($"{s.Path}.safeArea: expected [x, y, width, height]");
            area = new ScreenRect(a[0].Float(), a[1].Float(), a[2].Float(), a[3].Float());
        }
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        // The indexer lets the last of two equal keys win, where Add would throw an exception that
        // Load does not translate.
        foreach (var (key, value) in s.Obj("settings").Properties()) settings[key] = value.IntValue();
        return new ReplayStart(state, clock, settings, screen[0].IntValue(), screen[1].IntValue(), area, s.Bool("background"));
    }

    /// <summary>
    /// Reads what WriteAction wrote. Frames count from 1, as in ReplayFeed, which raises its
    /// counter before comparing: with 300 frames, 1 and 300 pass, 0 and 301 are refused. With no
    /// frames, no action is valid.
    /// </summary>
    private static ReplayAction ReadAction(Node a, int frameCount)
    {
        long frame = a.At(0).LongValue();
        if (frame < 1 || frame > frameCount) throw new ReplayFileException($"{a.Path}[0]: expected a frame from 1 to {frameCount}");
        string kind = a.At(1).StrValue();
        // Each kind fetches only its own arguments, so a short array fails at the first one
        // missing. The "screen" numbers are read as whole and then widened to float.
        return kind switch
        {
            "down" or "up" => new ReplayAction(frame, kind == "down" ? ReplayActionKind.Down : ReplayActionKind.Up, a.At(2).IntValue(), a.At(3).Float(), a.At(4).Float()),
            "click" => new ReplayAction(frame, ReplayActionKind.Click, Text: a.At(2).StrValue()),
            "hostPause" => a.At(2).StrValue() is "toggle" or "back" or "pause"
                ? new ReplayAction(frame, ReplayActionKind.HostPause, Text: a.At(2).StrValue())
                : throw new ReplayFileException($"{a.Path}[2]: expected \"toggle\", \"back\" or \"pause\""),
            "background" => new ReplayAction(frame, ReplayActionKind.Background, a.At(2).IntValue()),
            "screen" => new ReplayAction(frame, ReplayActionKind.Screen, X: a.At(2).IntValue(), Y: a.At(3).IntValue()),
            "win" => new ReplayAction(frame, ReplayActionKind.Win),
            "lose" => new ReplayAction(frame, ReplayActionKind.Lose),
            _ => throw new ReplayFileException($"{a.Path}[1]: expected one of down, up, click, hostPause, background, screen, win, lose, not '{kind}'"),
        };
    }

    /// <summary>
    /// Keeps the message to one line, as ReplayFileException promises, and drops the final dot
    /// because the text goes inside brackets: "Bad value." and a second line give "Bad value".
    /// </summary>
    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).TrimEnd('.');
    }

    /// <summary>A JSON value with its path, whose readers throw a <see cref="ReplayFileException"/> naming the path.</summary>
    private readonly record struct Node(JsonElement Element, string Path)
    {
        /// <summary>
        /// The kind is checked first because TryGetProperty throws InvalidOperationException on
        /// anything but an object. The path grows with each step, as in $.start.clock.
        /// </summary>
        private Node Child(string name)
        {
            if (Element.ValueKind != JsonValueKind.Object) throw Fault("an object");
            if (!Element.TryGetProperty(name, out var value)) throw new ReplayFileException($"{Path}.{name}: missing");
            return new Node(value, $"{Path}.{name}");
        }

        /// <summary>
        /// Never throws: a missing property, a JSON null and a parent that is not an object all
        /// give false. It guards the optional parts.
        /// </summary>
        public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// Checks only that the item exists; surplus items are ignored. Index 8 in an array of
        /// eight gives "expected at least 9 items".
        /// </summary>
        public Node At(int index)
        {
            if (Element.ValueKind != JsonValueKind.Array) throw Fault("an array");
            if (index >= Element.GetArrayLength()) throw new ReplayFileException($"{Path}: expected at least {index + 1} items");
            return new Node(Element[index], $"{Path}[{index}]");
        }

        public int Count => Element.ValueKind == JsonValueKind.Array ? Element.GetArrayLength() : throw Fault("an array");

        public Node this[int index] => At(index);

        /// <summary>
        /// Gives each item its indexed path, such as $.frames[2], so a fault inside a long list can
        /// be found.
        /// </summary>
        public List<Node> Arr(string name)
        {
            var node = Child(name);
            if (node.Element.ValueKind != JsonValueKind.Array) throw node.Fault("an array");
            var list = new List<Node>(node.Element.GetArrayLength());
            int i = 0;
            foreach (var e in node.Element.EnumerateArray()) list.Add(new Node(e, $"{node.Path}[{i++}]"));
            return list;
        }

        public Node Obj(string name)
        {
            var node = Child(name);
            return node.Element.ValueKind == JsonValueKind.Object ? node : throw node.Fault("an object");
        }

        /// <summary>
        /// Does not check the kind itself: call it on a node from Obj, which has. It runs lazily,
        /// so it must be enumerated while the document is open.
        /// </summary>
        public IEnumerable<(string, Node)> Properties()
        {
            foreach (var p in Element.EnumerateObject()) yield return (p.Name, new Node(p.Value, $"{Path}.{p.Name}"));
        }

        public string Str(string name) => Child(name).StrValue();
        public int Int(string name) => Child(name).IntValue();
        public long Long(string name) => Child(name).LongValue();
        public double Dbl(string name) => Child(name).Double();
        /// <summary>
        /// JSON has separate value kinds for true and false, so the kind itself is the answer; 0, 1
        /// and "true" are refused.
        /// </summary>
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

        public string StrValue() => Element.ValueKind == JsonValueKind.String ? Element.GetString()! : throw Fault("a string");
        /// <summary>
        /// The kind test must come first, since the TryGet readers throw InvalidOperationException
        /// on a non-number. They return false for a fraction or a value out of range, so 2147483648
        /// is refused here but passes LongValue.
        /// </summary>
        public int IntValue() => Element.ValueKind == JsonValueKind.Number && Element.TryGetInt32(out int v) ? v : throw Fault("a whole number");
        public long LongValue() => Element.ValueKind == JsonValueKind.Number && Element.TryGetInt64(out long v) ? v : throw Fault("a whole number");
        public uint UInt() => Element.ValueKind == JsonValueKind.Number && Element.TryGetUInt32(out uint v) ? v : throw Fault("a whole number from 0 to 4294967295");
        /// <summary>
        /// A number too large for a double, such as 1e999, can parse as infinity; the finite test
        /// turns it into a fault.
        /// </summary>
        public double Double() => Element.ValueKind == JsonValueKind.Number && Element.TryGetDouble(out double v) && double.IsFinite(v) ? v : throw Fault("a number");
        /// <summary>
        /// Has the narrower range of float: 1e39 passes Double but is refused here.
        /// </summary>
        public float Float() => Element.ValueKind == JsonValueKind.Number && Element.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw Fault("a number");

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write it as a throw
        /// expression inside a conditional or a switch.
        /// </summary>
        private ReplayFileException Fault(string expected) => new($"{Path}: expected {expected}");
    }

    /// <summary>The short form used in log lines and file names: the first twelve hex digits.</summary>
    public static string Short(string fingerprint) => fingerprint.Length > 12 ? fingerprint[..12] : fingerprint;
}
