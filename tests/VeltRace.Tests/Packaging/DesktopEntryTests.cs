/*
 * Copies the installer script and the entry template into a game folder with an awkward name, runs
 * the script with sh, and checks that the entry it writes leads back to that folder. The two
 * helpers undo two layers of escaping, and their order matters: Unescape first turns a raw value
 * into a string, then ExecArguments splits the Exec string into arguments. On systems other than
 * Linux the test returns before it checks anything.
 */
using System.Diagnostics;
using System.Text;

namespace VeltRace.Tests.Packaging;

/// <summary>The desktop entry installer, run on a folder of any name a user can make: the entry it writes reads back as that folder.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-entry-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Velt Race")]
    [InlineData("My Games & Co")]
    [InlineData("quote \" back\\slash $HOME `date` 100% |pipe| \\1")]
    [InlineData("two\nlines\tand a tab")]
    public void The_entry_names_the_game_in_its_folder_whatever_the_folder_is_called(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        string game = Path.Combine(_dir, name);
        string packaging = Path.Combine(RepoFiles.Root, "src", "VeltRace", "Packaging", "Linux");
        Directory.CreateDirectory(Path.Combine(game, "Assets", "Icons"));
        File.Copy(Path.Combine(packaging, "install-desktop-entry.sh"), Path.Combine(game, "install-desktop-entry.sh"));
        File.Copy(Path.Combine(packaging, "velt-race.desktop"), Path.Combine(game, "velt-race.desktop"));
        File.WriteAllBytes(Path.Combine(game, "Assets", "Icons", "velt-race.png"), [1]);
        string data = Path.Combine(_dir, "data");

        var start = new ProcessStartInfo("sh", [Path.Combine(game, "install-desktop-entry.sh")]) { RedirectStandardError = true, UseShellExecute = false };
        // The entry is looked for under this directory below. Keeping it inside _dir also lets
        // Dispose remove what was installed.
        start.Environment["XDG_DATA_HOME"] = data;
        using (var sh = Process.Start(start)!)
        {
            // Reading to the end comes before waiting: a script that filled the pipe while nobody
            // read it would block, and the wait would never return.
            string errors = sh.StandardError.ReadToEnd();
            sh.WaitForExit();
            Assert.True(sh.ExitCode == 0, errors);
        }

        // Only the first '=' splits a line, so a value may contain more of them. Lines without
        // one, such as group headers, drop out, and a key written twice makes ToDictionary throw.
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "velt-race.desktop"))
            .Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => Unescape(l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]));
        Assert.Equal(game, entry["Path"]);
        Assert.Equal([Path.Combine(game, "VeltRace")], ExecArguments(entry["Exec"]));
        Assert.Equal("Velt Race", entry["Name"]);
    }

    /// <summary>A desktop entry's string value: \s, \n, \t, \r and \\ stand for what they name.</summary>
    private static string Unescape(string value)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash that ends the value has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                sb.Append(value[i]);
                continue;
            }
            char c = value[++i];
            sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return sb.ToString();
    }

    /// <summary>The arguments of an Exec value as a launcher splits them: quoted arguments with \", \`, \$ and \\, and %% for %.</summary>
    private static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        var current = new StringBuilder();
        // The any flag records that a quote was seen, so an empty quoted argument still counts as
        // an argument while a run of spaces adds none.
        bool quoted = false, any = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            // This branch has to come before the quote test, or an escaped quote would end the
            // argument. For a folder called a\b, four backslashes in the file become two in
            // Unescape and one here.
            if (quoted && c == '\\' && i + 1 < exec.Length) current.Append(exec[++i]);
            else if (c == '"') { quoted = !quoted; any = true; }
            else if (c == '%' && i + 1 < exec.Length && exec[i + 1] == '%') { current.Append('%'); i++; }
            else if (c == ' ' && !quoted)
            {
                if (any || current.Length > 0) args.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else current.Append(c);
        }
        if (any || current.Length > 0) args.Add(current.ToString());
        Assert.False(quoted, $"an unclosed quote in {exec}");
        return args;
    }
}
