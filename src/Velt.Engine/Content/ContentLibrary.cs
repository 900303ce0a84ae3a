using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velt.Engine;

/// <summary>
/// Everything under a content folder: data assets (<c>assets/*.json</c>), prefabs
/// (<c>prefabs/*.json</c>) and scenes (<c>scenes/*.json</c>), read with System.Text.Json and checked
/// as a whole before anything of it is used. Loading registers the data assets (in file order, so
/// their enabled moments run once), then the prefabs, and offers the scenes as the build list:
/// "Game" at index 0, then "Level1", "Level2", ...
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The folder name the executable ships its content under, beside itself.</summary>
    public const string FolderName = "content";

    /// <summary>The folder of PNG textures inside the content folder; a texture's name is its file name without ".png".</summary>
    public const string TexturesFolder = "textures";

    private static readonly string[] Kinds = ["assets", "prefabs", "scenes"];
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 128 };

    private readonly Dictionary<string, ContentScene> _scenes;

    private ContentLibrary(string folder, int fileCount, List<DataAsset> assets, List<Prefab> prefabs, List<SceneSource> buildList, Dictionary<string, ContentScene> scenes)
    {
        Folder = folder;
        FileCount = fileCount;
        Assets = assets;
        Prefabs = prefabs;
        BuildList = buildList;
        _scenes = scenes;
    }

    public string Folder { get; }

    /// <summary>Content files read.</summary>
    public int FileCount { get; }

    /// <summary>The data assets, in file order.</summary>
    public IReadOnlyList<DataAsset> Assets { get; }

    public IReadOnlyList<Prefab> Prefabs { get; }

    /// <summary>"Game", then the levels in number order: hand it to <see cref="SceneDirector.SetBuildList"/>.</summary>
    public IReadOnlyList<SceneSource> BuildList { get; }

    public ContentScene? FindScene(string name) => _scenes.GetValueOrDefault(name);

    public T? FindAsset<T>(string name) where T : DataAsset
    {
        foreach (var a in Assets)
        {
            if (a is T t && string.Equals(a.Name, name, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    public Prefab? FindPrefab(string name)
    {
        foreach (var p in Prefabs)
        {
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        }
        return null;
    }

    /// <summary>
    /// Reads and checks every file, then loads the content into <paramref name="runtime"/> and sets
    /// its build list. Throws <see cref="ContentException"/> with
    /// every error found, or naming the folder when it cannot be read; nothing is loaded then.
    /// </summary>
    public static ContentLibrary Load(string folder, EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var read = Read(folder);
        try
        {
            if (read.Reader.Errors.Count > 0) throw new ContentException(read.Reader.Errors);
            var reader = read.Reader;
            foreach (var entry in reader.AssetOrder)
            {
                var scope = new FileBuild(new FileTemplate(entry.File), null, null, null);
                foreach (var m in entry.Members) m.Apply(entry.Asset, scope);
            }
            foreach (var layer in reader.Layers) runtime.Layers.Define(layer);
            // Before the assets are enabled: a scene variable looks its scene up in the build list.
            runtime.Scenes.SetBuildList(read.BuildList);
            var assets = new List<DataAsset>();
            foreach (var entry in reader.AssetOrder) assets.Add(runtime.Assets.Add(entry.Asset));
            var prefabs = new List<Prefab>();
            foreach (var entry in reader.PrefabOrder) prefabs.Add(runtime.Assets.Add(entry.Asset!));
            return new ContentLibrary(read.Folder, read.FileCount, assets, prefabs, read.BuildList, read.Scenes);
        }
        finally
        {
            read.Dispose();
        }
    }

    /// <summary>
    /// Reads and checks every file without loading anything, and returns every error found across
    /// all files (empty when the content is sound). Throws <see cref="ContentException"/> only for a
    /// folder that cannot be read.
    /// </summary>
    public static IReadOnlyList<ContentError> Check(string folder) => CheckWithWarnings(folder).Errors;

    /// <summary>
    /// As <see cref="Check"/>, with the warnings too: values that load but are probably not meant,
    /// such as a clamp range whose minimum is above its maximum.
    /// </summary>
    public static ContentReport CheckWithWarnings(string folder)
    {
        using var read = Read(folder);
        return new ContentReport(read.Reader.Errors, read.Reader.Warnings);
    }

    /// <summary>The content files under the folder, relative to it with forward slashes, in load order.</summary>
    public static List<string> ListFiles(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new ContentException($"content folder '{full}' does not exist");
        var files = new List<string>();
        try
        {
            foreach (var kind in Kinds)
            {
                string dir = Path.Combine(full, kind);
                if (!Directory.Exists(dir)) continue;
                var inKind = new List<string>();
                foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                    inKind.Add(Path.GetRelativePath(full, file).Replace('\\', '/'));
                inKind.Sort(StringComparer.Ordinal);
                files.AddRange(inKind);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"content folder '{full}' cannot be read: {e.Message}", e);
        }
        return files;
    }

    /// <summary>The names of the textures under the folder's textures/, in name order.</summary>
    public static List<string> ListTextures(string folder)
    {
        string dir = Path.Combine(Path.GetFullPath(folder), TexturesFolder);
        var names = new List<string>();
        if (!Directory.Exists(dir)) return names;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.png", SearchOption.TopDirectoryOnly)) names.Add(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"content folder '{folder}' cannot be read: {e.Message}", e);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The file of texture <paramref name="name"/> in this library's folder.</summary>
    public string TexturePath(string name) => Path.Combine(Folder, TexturesFolder, name + ".png");

    private static ReadResult Read(string folder)
    {
        string full = Path.GetFullPath(folder);
        var files = ListFiles(full);
        var reader = new ContentReader(ContentTypes.Discover());
        foreach (string name in ListTextures(full)) reader.TextureNames.Add(name);
        var result = new ReadResult(full, reader, files.Count);
        try
        {
            var assetFiles = new List<(string, JsonElement)>();
            var sceneFiles = new List<(string, JsonElement)>();
            foreach (var file in files)
            {
                var doc = Parse(reader, full, file);
                if (doc is null)
                {
                    if (file.StartsWith("scenes/", StringComparison.Ordinal)) result.UnreadScenes = true;
                    continue;
                }
                result.Documents.Add(doc);
                if (file.StartsWith("assets/", StringComparison.Ordinal)) assetFiles.Add((file, doc.RootElement));
                else if (file.StartsWith("prefabs/", StringComparison.Ordinal)) reader.ReadPrefabHeader(file, doc.RootElement);
                else sceneFiles.Add((file, doc.RootElement));
            }
            foreach (var (file, root) in assetFiles) reader.ReadAssetFile(file, root);
            foreach (var entry in reader.PrefabOrder)
            {
                var e = entry;
                e.Asset = new Prefab(e.Name, root => BuildPrefab(e, root));
            }
            foreach (var entry in reader.AssetOrder) reader.ReadAssetFields(entry);
            foreach (var entry in reader.PrefabOrder) reader.PrefabTemplate(entry, entry.File, entry.RootPath);
            var sceneTemplates = new List<(string, FileTemplate)>();
            foreach (var (file, root) in sceneFiles)
            {
                var template = reader.ReadScene(file, root, out string? name);
                if (template is null || name is null)
                {
                    result.UnreadScenes = true;
                    continue;
                }
                sceneTemplates.Add((file, template));
                if (result.Scenes.TryGetValue(name, out var existing))
                {
                    reader.Error(file, "$.scene", $"a scene named '{name}' is already defined in {existing.File}");
                    continue;
                }
                result.Scenes[name] = new ContentScene(name, file, Path.Combine(full, file), template);
            }
            reader.CheckRequiredReferences(sceneTemplates);
            CheckAssets(reader);
            MakeBuildList(reader, result);
            var sceneNames = new List<string>();
            foreach (var scene in result.BuildList) sceneNames.Add(scene.Name);
            reader.CheckAuthoredAssets(sceneNames);
            return result;
        }
        catch
        {
            result.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Gives each data asset its values, as loading will, and lets those that check themselves as a
    /// whole (<see cref="ICheckedAsset"/>) say what is wrong. Skipped once the files have errors:
    /// the values are not all there to check.
    /// </summary>
    private static void CheckAssets(ContentReader reader)
    {
        if (reader.Errors.Count > 0) return;
        var check = new ContentCheck(reader.Layers);
        var valued = new List<AssetEntry>();
        foreach (var entry in reader.AssetOrder)
        {
            var scope = new FileBuild(new FileTemplate(entry.File), null, null, null);
            try
            {
                foreach (var m in entry.Members) m.Apply(entry.Asset, scope);
                valued.Add(entry);
            }
            catch (ContentException e)
            {
                reader.Errors.AddRange(e.Errors);
            }
        }
        // Every asset has its values before any is checked: a piece looks at its instruments' values.
        foreach (var entry in valued)
        {
            if (entry.Asset is not ICheckedAsset checkedAsset) continue;
            foreach (var (field, problem) in checkedAsset.CheckContent(check))
                reader.Error(entry.File, JsonPaths.Member(entry.FieldsPath, field), problem);
        }
    }

    private static JsonDocument? Parse(ContentReader reader, string folder, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path.Combine(folder, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reader.Error(file, "", $"cannot be read: {e.Message}");
            return null;
        }
        if (FirstInvalidUtf8(bytes) is { } bad)
        {
            reader.Error(file, "", $"not UTF-8 text at line {bad.Line}, byte {bad.Column}: 0x{bytes[bad.Offset]:X2} (save the file as UTF-8)");
            return null;
        }
        try
        {
            return JsonDocument.Parse(bytes, ParseOptions);
        }
        catch (JsonException e)
        {
            string reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut];
            reader.Error(file, "", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {reason.Trim()}");
            return null;
        }
    }

    /// <summary>The first byte that is not part of valid UTF-8, with its line and byte in the line from 1; null when all are.</summary>
    private static (int Offset, int Line, int Column)? FirstInvalidUtf8(byte[] bytes)
    {
        int line = 1, lineStart = 0;
        var rest = bytes.AsSpan();
        int offset = 0;
        while (offset < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(rest[offset..], out _, out int used) != System.Buffers.OperationStatus.Done)
                return (offset, line, offset - lineStart + 1);
            if (bytes[offset] == (byte)'\n')
            {
                line++;
                lineStart = offset + 1;
            }
            offset += used;
        }
        return null;
    }

    /// <summary>"Game" first, then Level1 to LevelN with none missing: a level's build index is its number.</summary>
    private static void MakeBuildList(ContentReader reader, ReadResult result)
    {
        var levels = new SortedDictionary<int, ContentScene>();
        ContentScene? game = null;
        foreach (var scene in result.Scenes.Values)
        {
            if (scene.Name == "Game") game = scene;
            else if (scene.Name.StartsWith("Level", StringComparison.Ordinal)
                && int.TryParse(scene.Name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
                && scene.Name == "Level" + n.ToString(CultureInfo.InvariantCulture))
                levels[n] = scene;
            else reader.Error(scene.File, "$.scene", $"a scene is named \"Game\" or \"Level<N>\" (N from 1) to be in the build list, not '{scene.Name}'");
        }
        // A scene file that could not be read may be the one that seems missing: say nothing of the list.
        if (result.UnreadScenes) return;
        if (result.Scenes.Count == 0)
        {
            reader.Error("scenes/", "", "no scenes: the game starts with the scene \"Game\" (scenes/Game.json) and plays \"Level1\" and on after it");
            return;
        }
        if (game is null)
        {
            foreach (var level in levels.Values)
            {
                reader.Error(level.File, "$.scene", "no scene named 'Game': the build list starts with it");
                break;
            }
        }
        else result.BuildList.Add(game);
        int expected = 1;
        foreach (var (n, scene) in levels)
        {
            if (n != expected)
                reader.Error(scene.File, "$.scene", $"Level{expected} is missing: a level's build index is its number, so the levels run from Level1 without gaps");
            expected = n + 1;
            result.BuildList.Add(scene);
        }
    }

    private static void BuildPrefab(PrefabEntry entry, SceneObject root)
    {
        var build = new FileBuild(entry.Template!, null, null, null);
        build.CreateAll(root.Scene, root.Transform.Parent, root);
        build.SetAllFields();
    }

    private sealed class ReadResult(string folder, ContentReader reader, int fileCount) : IDisposable
    {
        public string Folder { get; } = folder;
        public ContentReader Reader { get; } = reader;
        public int FileCount { get; } = fileCount;
        public List<JsonDocument> Documents { get; } = [];
        public Dictionary<string, ContentScene> Scenes { get; } = new(StringComparer.Ordinal);
        public List<SceneSource> BuildList { get; } = [];
        public bool UnreadScenes { get; set; }

        public void Dispose()
        {
            foreach (var d in Documents) d.Dispose();
        }
    }
}

/// <summary>
/// A scene file. Its content was checked when the library loaded, so building it only makes
/// objects: all objects and components first, then every field in file order. A value that a
/// component refuses while the scene is built ends the build with a <see cref="ContentException"/>,
/// and the scene director discards what was made.
/// </summary>
public sealed class ContentScene : SceneSource
{
    private readonly string _name;
    private readonly FileTemplate _template;

    internal ContentScene(string name, string file, string filePath, FileTemplate template)
    {
        _name = name;
        File = file;
        FilePath = filePath;
        _template = template;
    }

    public override string Name => _name;

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The file on disk.</summary>
    public string FilePath { get; }

    // A plain load keeps no record of where each component was declared: only tools write back.
    public override void Build(Scene scene) => BuildInto(scene, null, null);

    /// <summary>Builds the scene's objects under <paramref name="parent"/> (the scene's roots when null).</summary>
    public ContentBuild BuildInto(Scene scene, Transform? parent)
    {
        var record = new ContentBuild();
        BuildInto(scene, parent, record);
        return record;
    }

    private void BuildInto(Scene scene, Transform? parent, ContentBuild? record)
    {
        var build = new FileBuild(_template, record, null, null);
        try
        {
            build.CreateAll(scene, parent, null);
            build.SetAllFields();
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException([new ContentError(File, "", $"scene '{Name}' could not be built: {e.Message}")], e);
        }
    }

    /// <summary>
    /// Writes the current value of an authored member of <paramref name="component"/> back into
    /// this scene's file: into the component's fields where the file declares it, or as an override
    /// of the prefab instance it came from (the component then needs an id in its prefab). The file
    /// is rewritten with indentation; everything else in it stays.
    /// </summary>
    public void WriteField(ContentBuild build, Component component, string member)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(component);
        if (!build.TryGetDeclaration(component, out var declaredIn, out var model) || !ReferenceEquals(Top(declaredIn).Template, _template))
            throw new ArgumentException($"{component} was not built from {File}.", nameof(component));
        var value = ContentJson.ToNode(Authoring.Read(component, member));
        var root = JsonNode.Parse(System.IO.File.ReadAllText(FilePath)) ?? throw new ContentException($"{File} is empty");
        if (declaredIn.Owner is null)
        {
            var c = ContentJson.Navigate(root, model.Path).AsObject();
            if (c["fields"] is not JsonObject fields) c["fields"] = fields = [];
            fields[member] = value;
        }
        else
        {
            string key = model.Id ?? throw new InvalidOperationException(
                $"{component.GetType().Name} in {declaredIn.Template.File} has no id, so an instance in {File} cannot override its {member}.");
            var b = declaredIn;
            while (b.Owner!.Owner is not null)
            {
                key = (b.Instance!.Id ?? throw new InvalidOperationException($"a prefab instance in {b.Owner.Template.File} has no id, so {File} cannot reach inside it.")) + "/" + key;
                b = b.Owner;
            }
            var instance = ContentJson.Navigate(root, b.Instance!.Path).AsObject();
            if (instance["overrides"] is not JsonObject overrides) instance["overrides"] = overrides = [];
            overrides[key + "." + member] = value;
        }
        ContentJson.WriteFile(FilePath, root);
    }

    private static FileBuild Top(FileBuild b)
    {
        while (b.Owner is not null) b = b.Owner;
        return b;
    }
}
