using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// Integers under string keys, kept in one JSON file. A missing key reads 0. Every change is written
/// at once and atomically (a temporary file, flushed, renamed over the old one), so a crash leaves
/// either the old file or the new one; keys that change together are set inside one
/// <see cref="Batch"/> and reach the file in one write. A file that cannot be read is moved aside with
/// a warning and play starts from defaults. A write that fails (a read-only folder, a full disk) never
/// ends the game: the values stay in memory, the failure is reported once, and the next change tries
/// again. Without a path the values live in memory only.
/// </summary>
public sealed class StoredSettings
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    // A hand-edited file may carry a byte order mark, comments and trailing commas: read them.
    private static readonly JsonSerializerOptions ReadOptions = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Logger? _log;
    private readonly TimeProvider _clock;
    private int _batchDepth;
    private bool _unsaved;

    /// <param name="clock">The wall clock that dates a copy of an unreadable file; a <see cref="ManualTime"/> when left out.</param>
    public StoredSettings(string? path, Logger? log = null, TimeProvider? clock = null)
    {
        Path = path;
        _log = log;
        _clock = clock ?? new ManualTime();
        if (path is null) return;
        RemoveStaleTemporaryFiles(path);
        Load(path);
    }

    /// <summary>The file, or null when nothing is persisted.</summary>
    public string? Path { get; }

    /// <summary>Why the last write failed, or null while the file holds every change.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>
    /// Raised with the warning the log was given when a write fails after one that worked (or the
    /// first write fails); not again until a write works. The host shows it where the player sees it.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>The per-user default: the user's data folder for this platform.</summary>
    public static string DefaultPath()
    {
        string folder;
        if (OperatingSystem.IsWindows())
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            folder = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            folder = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(folder, "VeltRace", "settings.json");
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out int v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Every change is written at once, so a key that already holds the value is on disk as it is.
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Changed();
    }

    /// <summary>
    /// Holds back the writes of the changes made until the batch is disposed, then writes them all at
    /// once: the file only ever holds a state the game was in. Batches nest; the outermost writes.
    /// Reads inside a batch see the new values at once.
    /// </summary>
    public SettingsBatch Batch()
    {
        _batchDepth++;
        return new SettingsBatch(this);
    }

    internal void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth == 0 && _unsaved) Save();
    }

    private void Changed()
    {
        _unsaved = true;
        if (_batchDepth == 0) Save();
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(path);
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            var data = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes, ReadOptions)
                ?? throw new JsonException("The settings file holds null.");
            foreach (var (key, value) in data) _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string why = e is JsonException json ? Describe(json) : e.Message;
            string aside = $"{path}.unreadable-{_clock.GetUtcNow():yyyyMMddHHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                _log?.Warning($"The settings file '{path}' could not be read ({why}); it was moved to '{aside}' and play starts from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log?.Warning($"The settings file '{path}' could not be read ({why}) nor moved aside ({moveError.Message}); play starts from defaults.");
            }
            _values.Clear();
        }
    }

    /// <summary>What is wrong with the file, in the file's terms: where, and what was expected there (never the reader's type names).</summary>
    private static string Describe(JsonException e)
    {
        string at = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
        if (e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal) || e.Message.StartsWith("The settings file holds null", StringComparison.Ordinal))
            return at == "$" ? "$: expected an object of names and whole numbers" : $"{at}: expected a whole number";
        // A syntax error: the reader's own words up to where it says the place, which follows.
        string text = e.Message;
        int cut = text.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = text.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        text = (cut < 0 ? text : text[..cut]).TrimEnd('.', ' ');
        return e.LineNumber is { } line && e.BytePositionInLine is { } column ? $"{text} at line {line + 1}, byte {column + 1}" : text;
    }

    private void Save()
    {
        if (Path is null)
        {
            _unsaved = false;
            return;
        }
        string temp = TemporaryFiles.For(Path);
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, sorted, WriteOptions);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            _unsaved = false;
            WriteProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // Play goes on with the values in memory; the next change writes them all again.
            bool first = WriteProblem is null;
            WriteProblem = e.Message;
            if (!first) return;
            string message = $"Progress cannot be saved to '{Path}' ({e.Message}); playing on, the next change tries again.";
            _log?.Warning(message);
            WriteFailed?.Invoke(message);
        }
    }

    /// <summary>Temporary files of runs that were killed mid-write: their process is gone, so nothing will rename them.</summary>
    private static void RemoveStaleTemporaryFiles(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) is { } dir) TemporaryFiles.RemoveStale(dir, System.IO.Path.GetFileName(full));
    }

    private static void TryDelete(string file) => TemporaryFiles.TryDelete(file);
}

/// <summary>A scope of <see cref="StoredSettings.Batch"/>: its changes are written once, when it is disposed.</summary>
public readonly struct SettingsBatch(StoredSettings settings) : IDisposable
{
    public void Dispose() => settings?.EndBatch();
}
