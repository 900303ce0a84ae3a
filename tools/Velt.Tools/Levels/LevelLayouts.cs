/*
 * Loads the level layouts file and turns it into records that the scene builder can use without
 * checking them again. Read takes the bytes, parses them and hands the root element to a private
 * Reader, which walks down through levels, pieces, props and options and stops at the first fault
 * with a LayoutException naming the file and the JSON path. Views are read before levels, and
 * levels before the restart point and hints, because each later part is checked against the
 * earlier ones. Numbers are kept as LayoutNumber, so the geometry gets a double while the scene
 * gets the digits as written.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velt.Tools.Levels;

/// <summary>A number of a layout as written: its value for the geometry and its text for the scene.</summary>
internal readonly record struct LayoutNumber(double Value, string Text)
{
    /// <summary>
    /// For values that come from code, such as an option's fallback: the text is made from the
    /// number, so ToNode works the same as for a number read from the file.
    /// </summary>
    public static LayoutNumber Of(double value) => new(value, Json.PlainJson.Fraction(value));

    /// <summary>
    /// Builds from Text and not from Value, so a number written as 1.50 is not reformatted on its
    /// way through a double.
    /// </summary>
    public JsonNode ToNode() => Json.PlainJson.Number(Text);
}

/// <summary>One prop of a level: its kind, the piece it stands on, how far along it, and its options by name.</summary>
internal sealed record PropLayout(string Kind, int Piece, LayoutNumber Distance, IReadOnlyDictionary<string, LayoutNumber> Options, JsonArray? ViewOffset)
{
    /// <summary>
    /// The fallback is used only when the file left the option out, and it does not pass the range
    /// checks that Reader makes on written options.
    /// </summary>
    public LayoutNumber Option(string name, double fallback) => Options.TryGetValue(name, out var n) ? n : LayoutNumber.Of(fallback);
}

/// <summary>
/// Chapter counts from 1, while checkpoints and each prop's Piece are indexes into Pieces from 0.
/// Pieces holds keys of PiecePrefabs in track order. Checkpoints and Props may be empty, but Reader
/// refuses a level with no pieces.
/// </summary>
internal sealed record LevelLayout(int Chapter, string Title, IReadOnlyList<string> Pieces, IReadOnlyList<int> Checkpoints, IReadOnlyList<PropLayout> Props);

/// <summary>A first-time hint: the level (over all chapters, from 0) it shows on, its name, and its text (null: the game scene's own panel).</summary>
internal sealed record HintLayout(int Level, string Name, string? Text);

/// <summary>A bad layouts file: the one line that says where and what.</summary>
internal sealed class LayoutException(string message) : Exception(message);

/// <summary>The level layouts file: every level's pieces and props, the restart point and the hints, checked as they are read.</summary>
internal sealed record LevelLayouts(int RestartChapter, int RestartLevel, IReadOnlyList<LevelLayout> Levels, IReadOnlyList<HintLayout> Hints)
{
    /// <summary>The layouts file of the checkout the tools run from, or outside one the copy built beside them.</summary>
    public static string DefaultPath => ToolsCommandLine.RepositoryRoot is { } root
        ? Path.Combine(root, "tools", "Velt.Tools", "Levels", FileName)
        : Path.Combine(AppContext.BaseDirectory, "Levels", FileName);

    public const string FileName = "layouts.jsonc";

    /// <summary>The platform pieces a track is made of, each 40 long, and the prefab of each.</summary>
    public static readonly IReadOnlyDictionary<string, string> PiecePrefabs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["straight"] = "PlatformStraight",
        ["bump"] = "PlatformCurve",
        ["left"] = "PlatformTurnLeft",
        ["right"] = "PlatformTurnRight",
        ["up"] = "PlatformRampUp",
        ["down"] = "PlatformRampDown",
        ["bridge"] = "PlatformBridge",
    };

    /// <summary>The prop kinds and the options each takes.</summary>
    private static readonly Dictionary<string, string[]> Kinds = new(StringComparer.Ordinal)
    {
        ["pillar"] = ["x", "every", "rise"],
        ["stun"] = ["x", "every", "rise"],
        ["clap"] = ["speed"],
        ["ball"] = ["at"],
        ["dart"] = ["side", "rest"],
        ["fake"] = [],
        ["block"] = ["x"],
        ["guitar"] = ["side", "up", "down"],
        ["view"] = ["offset", "length"],
    };

    /// <summary>The longest a timing option may be, in seconds; no obstacle waits longer.</summary>
    private const double MaxSeconds = 60;

    /// <summary>How far to a side of the road centre a prop may stand.</summary>
    private const double MaxSideways = 10;

    /// <summary>
    /// The file is written by hand as JSON with comments, so both comments and a comma after the
    /// last item are let through.
    /// </summary>
    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Unreadable files, broken JSON and bad content all come out as LayoutException, so a caller
    /// can show its message as it is and needs no other handler for them.
    /// </summary>
    public static LevelLayouts Read(string path)
    {
        JsonDocument doc;
        try
        {
            // The parsed document reads straight from this array and does not copy it, so the
            // bytes must stay unchanged until the document is disposed.
            var bytes = File.ReadAllBytes(path);
            // Editors may start the file with a byte order mark, which the JSON reader refuses.
            int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            doc = JsonDocument.Parse(bytes.AsMemory(start), Reading);
        }
        catch (JsonException e)
        {
            string what = e.Message.Split(" LineNumber:", 2)[0].Trim();
            throw new LayoutException($"{path}: line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: not valid JSON: {what}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"{path}: cannot be read: {e.Message}");
        }
        // Elements are only views into the document and fail once it is disposed. Reader therefore
        // has to copy everything it keeps into strings, numbers and new arrays before this block
        // ends.
        using (doc)
        {
            return new Reader(path).File(doc.RootElement);
        }
    }

    /// <summary>Reads the file's parts, naming the JSON path of whatever is wrong.</summary>
    private sealed class Reader(string path)
    {
        /// <summary>
        /// Returns the exception and leaves the throw to the caller, so it can be used in throw
        /// expressions and the compiler sees that the path ends there.
        /// </summary>
        private LayoutException Fault(string at, string message) => new($"{path}: {at}: {message}");

        /// <summary>
        /// The order of the steps matters: props look views up by name, and the restart point and
        /// hints are held to the number of levels read.
        /// </summary>
        public LevelLayouts File(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "$", "an object");
            var views = new Dictionary<string, JsonArray>(StringComparer.Ordinal);
            if (root.TryGetProperty("views", out var v))
            {
                Expect(v, JsonValueKind.Object, "$.views", "an object of named camera offsets");
                // If a name is given twice the later view replaces the earlier one.
                foreach (var view in v.EnumerateObject()) views[view.Name] = Offset(view.Value, $"$.views.{view.Name}");
            }
            var levelsAt = Member(root, "levels", "$");
            Expect(levelsAt, JsonValueKind.Array, "$.levels", "a list of levels");
            var levels = new List<LevelLayout>();
            int i = 0;
            foreach (var level in levelsAt.EnumerateArray()) levels.Add(Level(level, $"$.levels[{i++}]", views));
            if (levels.Count == 0) throw Fault("$.levels", "there must be at least one level");
            for (int l = 0; l < levels.Count; l++)
            {
                int expected = l == 0 ? 1 : levels[l - 1].Chapter;
                if (levels[l].Chapter != expected && levels[l].Chapter != expected + 1)
                    throw Fault($"$.levels[{l}].chapter", $"chapters run from 1 in order, so this level's chapter is {expected}{(l == 0 ? "" : $" or {expected + 1}")}, not {levels[l].Chapter}");
            }
            // From one level to the next the chapter stays or goes up by one, so the last level
            // has the highest.
            int chapters = levels[^1].Chapter;
            var restart = Member(root, "restart", "$");
            // The restart point counts chapters from 0 and levels from 0 within the chapter,
            // unlike a level's own chapter number. With levels in chapters 1, 1, 2, restart
            // chapter 0 allows level 0 or 1, and restart chapter 1 allows only level 0.
            int restartChapter = Whole(Member(restart, "chapter", "$.restart"), "$.restart.chapter", 0, chapters - 1);
            int inChapter = levels.Count(l => l.Chapter == restartChapter + 1);
            int restartLevel = Whole(Member(restart, "level", "$.restart"), "$.restart.level", 0, inChapter - 1);
            var hints = new List<HintLayout>();
            if (root.TryGetProperty("hints", out var h))
            {
                Expect(h, JsonValueKind.Array, "$.hints", "a list of hints");
                int n = 0;
                foreach (var hint in h.EnumerateArray())
                {
                    string at = $"$.hints[{n++}]";
                    Expect(hint, JsonValueKind.Object, at, "an object");
                    int level = Whole(Member(hint, "level", at), at + ".level", 0, levels.Count - 1);
                    string name = Text(Member(hint, "name", at), at + ".name");
                    // The member must be there even when it is null: leaving it out is a fault, so
                    // the null case has to be chosen on purpose.
                    var text = Member(hint, "text", at);
                    hints.Add(new HintLayout(level, name, text.ValueKind == JsonValueKind.Null ? null : Text(text, at + ".text")));
                }
            }
            return new LevelLayouts(restartChapter, restartLevel, levels, hints);
        }

        /// <summary>
        /// Pieces are read first, since checkpoints and props are checked against how many there
        /// are.
        /// </summary>
        private LevelLayout Level(JsonElement level, string at, Dictionary<string, JsonArray> views)
        {
            Expect(level, JsonValueKind.Object, at, "an object");
            int chapter = Whole(Member(level, "chapter", at), at + ".chapter", 1, 1000);
            string title = Text(Member(level, "title", at), at + ".title");
            var piecesAt = Member(level, "pieces", at);
            Expect(piecesAt, JsonValueKind.Array, at + ".pieces", "a list of pieces");
            var pieces = new List<string>();
            foreach (var piece in piecesAt.EnumerateArray())
            {
                // A piece is added only once it has passed, so the count so far is the index of
                // the one being read. Checkpoints and props below number their paths in the same
                // way.
                string where = $"{at}.pieces[{pieces.Count}]";
                string kind = Text(piece, where);
                if (!PiecePrefabs.ContainsKey(kind)) throw Fault(where, $"'{kind}' is not a piece ({string.Join(", ", PiecePrefabs.Keys)})");
                pieces.Add(kind);
            }
            if (pieces.Count == 0) throw Fault(at + ".pieces", "a track needs at least one piece");
            var checkpoints = new List<int>();
            if (level.TryGetProperty("checkpoints", out var c))
            {
                Expect(c, JsonValueKind.Array, at + ".checkpoints", "a list of piece numbers");
                foreach (var piece in c.EnumerateArray()) checkpoints.Add(Whole(piece, $"{at}.checkpoints[{checkpoints.Count}]", 0, pieces.Count - 1));
            }
            var props = new List<PropLayout>();
            if (level.TryGetProperty("props", out var p))
            {
                Expect(p, JsonValueKind.Array, at + ".props", "a list of props");
                foreach (var prop in p.EnumerateArray()) props.Add(Prop(prop, $"{at}.props[{props.Count}]", pieces.Count, views));
            }
            return new LevelLayout(chapter, title, pieces, checkpoints, props);
        }

        /// <summary>
        /// For example ["pillar", 2, 15, {"x": -3}] becomes a pillar 15 along the third piece with
        /// the single option x. Distance may be anything from 0 to PieceLength, both ends included.
        /// </summary>
        private PropLayout Prop(JsonElement prop, string at, int pieces, Dictionary<string, JsonArray> views)
        {
            if (prop.ValueKind != JsonValueKind.Array || prop.GetArrayLength() is < 3 or > 4)
                throw Fault(at, "a prop is [kind, piece, distance] or [kind, piece, distance, {options}]");
            string kind = Text(prop[0], at + "[0]");
            if (!Kinds.TryGetValue(kind, out var allowed)) throw Fault(at + "[0]", $"'{kind}' is not a prop kind ({string.Join(", ", Kinds.Keys)})");
            int piece = Whole(prop[1], at + "[1]", 0, pieces - 1);
            var distance = Number(prop[2], at + "[2]", 0, PieceLength);
            // Holds only what the file gives. Defaults are chosen by the reader of the options,
            // through Option, so a missing key still shows that nothing was written.
            var options = new Dictionary<string, LayoutNumber>(StringComparer.Ordinal);
            JsonArray? offset = null;
            if (prop.GetArrayLength() == 4)
            {
                Expect(prop[3], JsonValueKind.Object, at + "[3]", "an object of options");
                foreach (var option in prop[3].EnumerateObject())
                {
                    string where = $"{at}[3].{option.Name}";
                    if (!allowed.Contains(option.Name))
                        throw Fault(where, allowed.Length == 0 ? $"a {kind} takes no options" : $"a {kind} takes {string.Join(", ", allowed)}, not '{option.Name}'");
                    // An offset is three numbers and not one, so it goes to ViewOffset and never
                    // into Options.
                    if (option.Name == "offset")
                    {
                        if (option.Value.ValueKind == JsonValueKind.String)
                        {
                            string name = option.Value.GetString()!;
                            // A JSON node can have only one parent and several props may name the
                            // same view, so each prop gets its own copy.
                            offset = views.TryGetValue(name, out var named) ? (JsonArray)named.DeepClone()
                                : throw Fault(where, $"no view named '{name}' in $.views");
                        }
                        else
                        {
                            offset = Offset(option.Value, where);
                        }
                        continue;
                    }
                    // The last case covers the timing options: every, rise, speed, rest, up and
                    // down. An option newly added to Kinds falls under its 0.05 to 60 range unless
                    // it gets a case here.
                    options[option.Name] = option.Name switch
                    {
                        "side" => Side(option.Value, where),
                        "x" => Number(option.Value, where, -MaxSideways, MaxSideways),
                        "length" => Number(option.Value, where, 1, 1000),
                        "at" => Number(option.Value, where, 0, 600),
                        _ => Number(option.Value, where, 0.05, MaxSeconds),
                    };
                }
            }
            // These two have no fallback: LevelScenes.Build reads them without asking whether they
            // are there, so they must be refused here.
            if (kind == "ball" && !options.ContainsKey("at")) throw Fault(at, "a ball needs 'at', the seconds after the start its hand pushes it");
            if (kind == "view" && offset is null) throw Fault(at, "a view needs 'offset', a camera offset or the name of one in $.views");
            return new PropLayout(kind, piece, distance, options, offset);
        }

        private JsonArray Offset(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fault(at, "a camera offset is [x, y, z]");
            var offset = new JsonArray();
            for (int i = 0; i < 3; i++) offset.Add(Number(e[i], $"{at}[{i}]", -1000, 1000).ToNode());
            return offset;
        }

        /// <summary>
        /// The test is on the value, so 1.0 passes and keeps its text, while 0.5 is within the
        /// range but is still refused.
        /// </summary>
        private LayoutNumber Side(JsonElement e, string at)
        {
            var side = Number(e, at, -1, 1);
            return side.Value is 1 or -1 ? side : throw Fault(at, $"a side is 1 (left) or -1 (right), not {side.Text}");
        }

        /// <summary>
        /// Both limits are allowed values. A literal too large for a double, such as 1e999, is read
        /// as infinity and refused here.
        /// </summary>
        private LayoutNumber Number(JsonElement e, string at, double min, double max)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fault(at, $"expected a number, not {Describe(e)}");
            double value = e.GetDouble();
            if (!double.IsFinite(value) || value < min || value > max)
                throw Fault(at, string.Create(CultureInfo.InvariantCulture, $"{e.GetRawText()} is out of range ({min} to {max})"));
            return new LayoutNumber(value, e.GetRawText());
        }

        /// <summary>
        /// The number must also be written as a whole one: 3 passes, while 3.0 and 3e0 are refused.
        /// The kind is tested first because TryGetInt32 throws on anything but a number.
        /// </summary>
        private int Whole(JsonElement e, string at, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || e.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                throw Fault(at, $"expected a whole number, not {Describe(e)}");
            if (n < min || n > max) throw Fault(at, $"{n} is out of range ({min} to {max})");
            return n;
        }

        /// <summary>
        /// An empty string counts as no text and is refused like a wrong kind.
        /// </summary>
        private string Text(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } s) throw Fault(at, $"expected a text, not {Describe(e)}");
            return s;
        }

        /// <summary>
        /// Checks for an object first, because TryGetProperty throws its own exception on other
        /// kinds, and that would carry no path.
        /// </summary>
        private JsonElement Member(JsonElement o, string name, string at)
        {
            Expect(o, JsonValueKind.Object, at, "an object");
            return o.TryGetProperty(name, out var v) ? v : throw Fault(at, $"'{name}' is missing");
        }

        private void Expect(JsonElement e, JsonValueKind kind, string at, string what)
        {
            if (e.ValueKind != kind) throw Fault(at, $"expected {what}, not {Describe(e)}");
        }

        /// <summary>
        /// Lists and objects are named and not printed, which keeps a fault about a large one
        /// short.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"'{e.GetString()}'",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            _ => "an object",
        };
    }

    /// <summary>Every piece is this long along the road.</summary>
    public const double PieceLength = 40;
}
