using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Velt.Engine;

namespace VeltRace;

/// <summary>The executable's command line put together, the parsers the game and the tools share, and how a bad command line is reported: one line, never the help page.</summary>
internal static class HostCommandLine
{
    public const string ProgramName = "velt-race";

    /// <summary>The game's command line: its own flags, then one builder for each authoring command.</summary>
    public static RootCommand Build(Func<HostOptions, int> run)
    {
        var flags = new GameFlags();
        var root = flags.Command(run);
        root.Subcommands.Add(Tools.ContentCommands.CheckContent(flags.Content));
        root.Subcommands.Add(Tools.ContentCommands.BakeTrack(flags.Content));
        root.Subcommands.Add(Audio.RenderAudioCommand.Command(flags.Content));
        UseGameVersion(root);
        return root;
    }

    /// <summary>--content DIR: the content folder the game and every content command read (by default the one beside the executable).</summary>
    public static Option<string> ContentOption(string description = "The content folder (default: the one shipped beside the executable).")
    {
        var content = new Option<string>("--content")
        {
            Description = description,
            HelpName = "DIR",
            Recursive = true,
        };
        content.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--content needs a folder, not ''");
        });
        return content;
    }

    /// <summary>Makes --version print the game's version: the stock action prints the entry assembly's, which is the test host's inside a test run.</summary>
    public static void UseGameVersion(RootCommand root)
    {
        foreach (var option in root.Options)
        {
            if (option is VersionOption version) version.Action = new PrintVersion();
        }
    }

    /// <summary>--version: the game's version alone on a line.</summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, which Program.Run sets to its own writer, so a
            // caller that passes stdout receives the version there.
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Current);
            return 0;
        }
    }

    /// <summary>The value given to an option, or empty when none was.</summary>
    public static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;

    /// <summary>The option's value read by <paramref name="parse"/>; when it reads nothing, the error <paramref name="needs"/> says, with the value given.</summary>
    public static T? Parsed<T>(ArgumentResult r, Func<string, T?> parse, string needs)
        where T : struct
    {
        string token = Token(r);
        var value = parse(token);
        if (value is null) r.AddError($"{needs}, not '{token}'");
        return value;
    }

    public static int? PositiveNumber(ArgumentResult r, string option)
    {
        string token = Token(r);
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        r.AddError($"{option} needs a whole number from 1, not '{token}'");
        return null;
    }

    /// <summary>A calendar day written YYYY-MM-DD (four, two and two digits); null when it is not one.</summary>
    public static DateOnly? ParseDate(string text) =>
        text.Length == 10 && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

    /// <summary>Why <paramref name="path"/> cannot be the stored settings file, or null when it can be.</summary>
    public static string? SettingsPathProblem(string path)
    {
        // Must come first, because GetFullPath throws on an empty path.
        if (string.IsNullOrWhiteSpace(path)) return "--settings needs a file path, not ''";
        string full;
        try
        {
            // Makes a relative path absolute against the current directory, so the walk below has
            // parents to climb; the file need not exist.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--settings cannot use '{path}': {e.Message}";
        }
        // A trailing separator marks a folder even when nothing exists there yet, as in 'saves/'.
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) return $"--settings needs a file, and '{path}' is a folder";
        // The nearest part of the path that exists must be a folder, or the file can never be made.
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            // For 'a/b/s.json' where only a exists, a/b matches neither test and the walk goes up
            // to a: a folder accepts the path, a file rejects it by name.
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return $"--settings cannot use '{path}': '{dir}' is a file, not a folder";
        }
        return null;
    }

    /// <summary>"x,y,w,h" in whole pixels, x and y from 0, w and h from 1; null when it is not that.</summary>
    public static ScreenRect? ParseSafeArea(string text)
    {
        var parts = text.Split(',');
        // A trailing comma makes a fifth, empty part and is refused here; '10,,5,5' has four parts
        // and fails in the number test instead.
        if (parts.Length != 4) return null;
        Span<int> v = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return null;
        }
        // x and y need no test, as a minus sign never parses. So '0,40,1080,2200' is accepted and
        // '0,40,0,2200' is not. The screen size is unknown here and not compared.
        if (v[2] < 1 || v[3] < 1) return null;
        return new ScreenRect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>The largest window side --size takes; past it the window library fails on most machines.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>"WxH" in whole pixels, each from 1 to <see cref="MaxWindowSide"/>; null when it is not that.</summary>
    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    private const string FlagAsValue = " needs a value, not the flag ";

    /// <summary>
    /// A path flag's value is never one of the flags ("--settings --autoplay naive" lost its path), and
    /// a flag given twice says two things ("--headless --headless=false" is not a choice).
    /// </summary>
    public static void EachFlagOnceWithItsValue(Command command, CommandResult r)
    {
        foreach (var option in command.Options)
        {
            if (r.GetResult(option) is { Tokens: [{ } value, ..] } given && option is Option<string> or Option<string?>
                && value.Value.StartsWith("--", StringComparison.Ordinal) && IsFlag(command, value.Value))
                r.AddError($"{given.IdentifierToken?.Value ?? option.Name}{FlagAsValue}'{value.Value}'");
            if (r.GetResult(option) is { IdentifierTokenCount: > 1 } twice)
                r.AddError($"{twice.IdentifierToken?.Value ?? option.Name} is given more than once");
        }
    }

    private static bool IsFlag(Command command, string token)
    {
        string name = token.Split('=', 2)[0];
        foreach (var option in command.Options)
        {
            if (option.Name == name || option.Aliases.Contains(name)) return true;
        }
        return false;
    }

    /// <summary>
    /// Parses and runs a command line: 2 and one line on <paramref name="errors"/> when it is bad; 1 and
    /// one line, the full story in a crash log, when a failure escapes the command it ran.
    /// </summary>
    public static int Invoke(RootCommand root, string[] args, TextWriter output, TextWriter errors)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            errors.WriteLine(DescribeError(parse));
            return 2;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // The game reports its own failures; this catches what escapes a tool command.
            errors.WriteLine(new CrashReport(CrashReport.FolderFor(StoredSettings.DefaultPath())).Write(e));
            return 1;
        }
    }

    /// <summary>The one line a rejected command line prints.</summary>
    public static string DescribeError(ParseResult parse)
    {
        string text;
        // A flag taken as another flag's value leaves the rest unmatched: the first fault is the one to say.
        var flagAsValue = parse.Errors.FirstOrDefault(e => e.Message.Contains(FlagAsValue, StringComparison.Ordinal));
        if (flagAsValue is not null)
        {
            text = flagAsValue.Message;
        }
        else if (parse.UnmatchedTokens.Count > 0)
        {
            string token = parse.UnmatchedTokens[0];
            text = token.StartsWith('-') ? $"unrecognised option '{token}'" : $"unexpected argument '{token}'";
        }
        else
        {
            text = parse.Errors[0].Message.Trim().TrimEnd('.');
            if (text.Length > 0 && char.IsUpper(text[0]) && !text.StartsWith("--", StringComparison.Ordinal)) text = char.ToLowerInvariant(text[0]) + text[1..];
        }
        return $"{ProgramName}: {text} (see --help)";
    }
}
