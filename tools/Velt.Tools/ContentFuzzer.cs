using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Velt.Engine;
using VeltRace;
using VeltRace.Autoplay;

namespace Velt.Tools;

/// <summary>
/// Breaks a content folder the ways authors do, one mutation at a time, and holds the game to its
/// promise: a mutated copy either fails the content check with one line per error, or plays a short
/// headless race (two races, so the next-level load is crossed too) without an unhandled exception.
/// The same seed makes the same mutations.
/// </summary>
internal sealed class ContentFuzzer
{
    /// <summary>Frames a mutated copy may play: two races, each about 30 s of game time.</summary>
    public const int FrameLimit = 60 * 80;

    private static readonly string[] Kinds = ["assets", "prefabs", "scenes"];
    private static readonly JsonNode?[] Numbers = [0, -1, 1, 1e300, -1e300, 1e-300, 1e30, 2147483647, -2147483648, 2147483648L, 0.5, 1e9, 1e6, -1000];
    private static readonly string[] Strings = ["", " ", "x", "Obstacle", "Runner", "Default", "Player", "AI", "Level9", "Game", "a/b"];

    private static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _source;
    private readonly List<(string File, JsonNode Root)> _files = [];

    public ContentFuzzer(string sourceFolder)
    {
        _source = Path.GetFullPath(sourceFolder);
        foreach (var file in ContentLibrary.ListFiles(_source))
            _files.Add((file, JsonNode.Parse(File.ReadAllText(Path.Combine(_source, file)))!));
    }

    /// <summary>What happened to one mutated copy.</summary>
    public enum Outcome
    {
        Rejected,
        Ran,
        /// <summary>Passed the check, then refused by the game at start-up with its one-line content error: a gap in the check.</summary>
        Refused,
        Crashed,
    }

    public sealed record Result(int Index, string Mutation, Outcome Outcome, string? Failure, string? Place);

    /// <summary>Makes and tries mutations <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1 of <paramref name="seed"/>.</summary>
    public IEnumerable<Result> Run(int seed, int first, int count, string workFolder)
    {
        for (int i = first; i < first + count; i++)
        {
            // Each mutation has a seed of its own, so one can be replayed alone with --first.
            var random = new Random(unchecked((seed * 1_000_003) + i));
            string folder = Path.Combine(workFolder, "content");
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            string mutation = Mutate(random, folder, out int? level);
            yield return Try(i, mutation, folder, level ?? random.Next(1, 4), seed);
        }
    }

    private static Result Try(int index, string mutation, string folder, int level, int seed)
    {
        try
        {
            IReadOnlyList<ContentError> errors;
            try
            {
                errors = ContentLibrary.Check(folder);
            }
            catch (ContentException e)
            {
                return OneLine(e.Message) ? new Result(index, mutation, Outcome.Rejected, e.Message, null) : Crash(index, mutation, "a content error of more than one line: " + e.Message, null);
            }
            if (errors.Count > 0)
            {
                foreach (var e in errors)
                {
                    if (!OneLine(e.ToString())) return Crash(index, mutation, "a content error of more than one line: " + e, null);
                }
                return new Result(index, mutation, Outcome.Rejected, errors[0].ToString(), null);
            }
        }
        catch (Exception e)
        {
            return Crash(index, mutation, "check-content: " + CrashReport.Summary(e), Place(e));
        }
        GameSession session;
        try
        {
            session = GameSession.Start(seed, null, folder, static _ => { }, level);
        }
        catch (ContentException e)
        {
            return new Result(index, mutation, Outcome.Refused, e.Message, "refused: " + e.Message);
        }
        catch (Exception e)
        {
            return Crash(index, mutation, "start-up: " + CrashReport.Summary(e), Place(e));
        }
        try
        {
            using var running = session;
            session.Bot = new AutoplayBot(AutoplayStyle.Skilled, new System.Numerics.Vector2(640, 360));
            while (session.Recorder.Races.Count < 2 && session.Frame < FrameLimit) session.RunFrame(1 / 60.0);
            session.KeepWonRace();
            return new Result(index, mutation, Outcome.Ran, null, null);
        }
        catch (Exception e)
        {
            return Crash(index, mutation, CrashReport.Summary(e), Place(e));
        }
    }

    private static bool OneLine(string text) => !text.Contains('\n', StringComparison.Ordinal);

    private static Result Crash(int index, string mutation, string failure, string? place) => new(index, mutation, Outcome.Crashed, failure, place ?? failure);

    /// <summary>The first frame of the game's or the engine's code: where the failure happened, for counting distinct places.</summary>
    private static string Place(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var trace = new System.Diagnostics.StackTrace(e, fNeedFileInfo: false);
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            string? ns = method?.DeclaringType?.Assembly.GetName().Name;
            if (ns is "Velt.Engine" or "Velt.Game" or "VeltRace") return $"{e.GetType().Name} in {method!.DeclaringType!.Name}.{method.Name}";
        }
        return e.GetType().Name;
    }

    /// <summary>Writes a mutated copy of the source into <paramref name="folder"/> and says what was changed.</summary>
    private string Mutate(Random random, string folder, out int? level)
    {
        level = null;
        var copies = new List<(string File, JsonNode Root)>(_files.Count);
        foreach (var (file, root) in _files) copies.Add((file, root.DeepClone()));
        string description;
        int pick = random.Next(100);
        int target = random.Next(copies.Count);
        string targetFile = copies[target].File;
        byte[]? raw = null;
        if (pick < 3)
        {
            string kind = Kinds[random.Next(Kinds.Length)];
            copies.RemoveAll(c => c.File.StartsWith(kind + "/", StringComparison.Ordinal));
            description = $"{kind}/ removed";
        }
        else if (pick < 7)
        {
            copies.RemoveAt(target);
            description = $"{targetFile}: file removed";
        }
        else if (pick < 10)
        {
            // Bytes an editor in another encoding would write: a Latin-1 letter, a byte order mark, a cut.
            var bytes = Encoding.UTF8.GetBytes(copies[target].Root.ToJsonString(Indented));
            int at = random.Next(bytes.Length);
            int how = random.Next(3);
            raw = how switch
            {
                0 => [.. bytes[..at], 0xE9, .. bytes[at..]],
                1 => [0xEF, 0xBB, 0xBF, .. bytes],
                _ => bytes[..at],
            };
            description = $"{targetFile}: " + (how switch { 0 => $"byte 0xE9 put at {at}", 1 => "byte order mark added", _ => $"cut at byte {at}" });
        }
        else
        {
            var nodes = new List<(JsonNode Parent, string? Key, int Index, string Path)>();
            Collect(copies[target].Root, "$", nodes, authoredOnly: random.Next(2) == 0);
            if (nodes.Count == 0) Collect(copies[target].Root, "$", nodes, authoredOnly: false);
            var (parent, key, index, path) = nodes[random.Next(nodes.Count)];
            description = $"{targetFile}: {path}: " + Change(random, parent, key, index, copies[target].Root);
        }
        if (targetFile.StartsWith("scenes/Level", StringComparison.Ordinal)
            && int.TryParse(targetFile.AsSpan(12, targetFile.Length - 17), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            level = n;

        Directory.CreateDirectory(folder);
        foreach (var (file, root) in copies)
        {
            string path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (raw is not null && file == targetFile) File.WriteAllBytes(path, raw);
            else File.WriteAllText(path, root.ToJsonString(Indented), new UTF8Encoding(false));
        }
        // The textures are not mutated, but the copy names them.
        string textures = Path.Combine(_source, ContentLibrary.TexturesFolder);
        if (Directory.Exists(textures))
        {
            string into = Path.Combine(folder, ContentLibrary.TexturesFolder);
            Directory.CreateDirectory(into);
            foreach (var png in Directory.EnumerateFiles(textures, "*.png")) File.Copy(png, Path.Combine(into, Path.GetFileName(png)));
        }
        return description;
    }

    /// <summary>Every value below the root; with <paramref name="authoredOnly"/>, those inside "fields", "overrides" and object keys that set up objects.</summary>
    private static void Collect(JsonNode node, string path, List<(JsonNode, string?, int, string)> into, bool authoredOnly, bool inAuthored = false)
    {
        if (node is JsonObject o)
        {
            foreach (var (key, value) in o)
            {
                string at = path + "." + key;
                bool authored = inAuthored || key is "fields" or "overrides";
                if (!authoredOnly || inAuthored || key is "layer" or "tag" or "prefab" or "scene" or "type") into.Add((o, key, -1, at));
                if (value is not null) Collect(value, at, into, authoredOnly, authored);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                string at = $"{path}[{i}]";
                if (!authoredOnly || inAuthored) into.Add((a, null, i, at));
                if (a[i] is { } item) Collect(item, at, into, authoredOnly, inAuthored);
            }
        }
    }

    /// <summary>
    /// Changes the value: mostly in ways an author might (left out, null, an extreme number, another
    /// name or id, an emptied or repeated list), now and then to a value of another kind.
    /// </summary>
    private static string Change(Random random, JsonNode parent, string? key, int index, JsonNode root)
    {
        var current = key is not null ? parent.AsObject()[key] : parent.AsArray()[index];
        int how = random.Next(20);
        if (how < 4)
        {
            if (key is not null) parent.AsObject().Remove(key);
            else parent.AsArray().RemoveAt(index);
            return "removed";
        }
        if (how < 6)
        {
            Set(parent, key, index, null);
            return "set to null";
        }
        if (how < 8)
        {
            // Another kind of value.
            JsonNode? other = random.Next(4) switch
            {
                0 => JsonValue.Create(1),
                1 => JsonValue.Create("x"),
                2 => new JsonArray(),
                _ => new JsonObject(),
            };
            Set(parent, key, index, other);
            return $"set to {other!.ToJsonString()}";
        }
        switch (current)
        {
            case JsonValue v when v.TryGetValue(out double _):
            {
                var number = Numbers[random.Next(Numbers.Length)];
                Set(parent, key, index, number?.DeepClone());
                return $"set to {number?.ToJsonString()}";
            }
            case JsonValue v when v.TryGetValue(out string? _):
            {
                string s = random.Next(2) == 0 ? RandomId(random, root) : Strings[random.Next(Strings.Length)];
                Set(parent, key, index, JsonValue.Create(s));
                return $"set to \"{s}\"";
            }
            case JsonValue v when v.TryGetValue(out bool b):
                Set(parent, key, index, JsonValue.Create(!b));
                return $"set to {(!b ? "true" : "false")}";
            case JsonArray { Count: > 0 } list:
                switch (random.Next(4))
                {
                    case 0:
                        list.Clear();
                        return "emptied";
                    case 1:
                        list.Add(list[random.Next(list.Count)]?.DeepClone());
                        return "an item repeated";
                    case 2:
                        list[random.Next(list.Count)] = null;
                        return "an item set to null";
                    default:
                        list.RemoveAt(random.Next(list.Count));
                        return "an item removed";
                }
            case JsonObject { Count: > 0 } obj:
            {
                var names = obj.Select(p => p.Key).ToList();
                string name = names[random.Next(names.Count)];
                obj.Remove(name);
                return $"its '{name}' removed";
            }
            default:
                Set(parent, key, index, JsonValue.Create(-1e300));
                return "set to -1e300";
        }
    }

    private static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (key is not null) parent.AsObject()[key] = value;
        else parent.AsArray()[index] = value;
    }

    /// <summary>An id used somewhere in the file, so references can be pointed at the wrong thing.</summary>
    private static string RandomId(Random random, JsonNode root)
    {
        var ids = new List<string>();
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o)
            {
                foreach (var (k, v) in o)
                {
                    if (k is "id" or "ref" && v is JsonValue s && s.TryGetValue(out string? id)) ids.Add(id);
                    Walk(v);
                }
            }
            else if (n is JsonArray a)
            {
                foreach (var item in a) Walk(item);
            }
        }
        Walk(root);
        return ids.Count > 0 ? ids[random.Next(ids.Count)] : "missing";
    }
}
