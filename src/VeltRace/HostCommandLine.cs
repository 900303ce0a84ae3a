using System.CommandLine;
using System.Globalization;
using System.CommandLine.Parsing;
using Velt.Engine;

namespace VeltRace;

/// <summary>The executable's flags and how a bad command line is reported: one line, never the help page.</summary>
internal static class HostCommandLine
{
    public const string ProgramName = "velt-race";

    public static RootCommand Build(Func<HostOptions, int> run)
    {
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window; each frame advances the clock by exactly 1/60 s, as fast as the machine runs.",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = $"Stop after N frames (headless default: {HostOptions.DefaultHeadlessFrames}; a window runs until closed).",
            HelpName = "N",
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
                r.AddError($"--frames needs a whole number from 1, not '{token}'");
                return null;
            },
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the final frame of the window as a PNG file before exit (needs a window).",
            HelpName = "PATH",
        };
        screenshot.Validators.Add(r =>
        {
            string? path = r.GetValueOrDefault<string?>();
            if (path is not null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot needs a .png path, not '{path}'");
        });
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the game's random source (default 0); the same seed and input give the same race.",
            HelpName = "N",
        };
        var settings = new Option<string>("--settings")
        {
            Description = "The stored settings file.",
            HelpName = "PATH",
            DefaultValueFactory = _ => StoredSettings.DefaultPath(),
        };
        settings.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && SettingsPathProblem(r.Tokens[0].Value) is { } problem) r.AddError(problem);
        });
        var script = new Option<FrameScript>("--script")
        {
            Description = "Testing: scripted input, e.g. \"down@10,up@20,win@30\" (finger 0 down/up, win or lose the race, pause or resume the application) at frame numbers.",
            HelpName = "STEPS",
            Hidden = true,
            CustomParser = r =>
            {
                var parsed = FrameScript.TryParse(r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty, out string? error);
                if (parsed is null) r.AddError(error!);
                return parsed ?? FrameScript.Empty;
            },
        };
        var content = new Option<string>("--content")
        {
            Description = "The content folder (default: the one shipped beside the executable).",
            HelpName = "DIR",
            Recursive = true,
        };
        content.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--content needs a folder, not ''");
        });
        var autoplay = new Option<Autoplay.AutoplayStyle?>("--autoplay")
        {
            Description = "Let a bot play: 'skilled' lets go before obstacles and presses when the way is clear; 'naive' holds all the time.",
            HelpName = "skilled|naive",
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                if (token == "skilled") return Autoplay.AutoplayStyle.Skilled;
                if (token == "naive") return Autoplay.AutoplayStyle.Naive;
                r.AddError($"--autoplay takes 'skilled' or 'naive', not '{token}'");
                return null;
            },
        };
        var races = new Option<int?>("--races")
        {
            Description = "With --autoplay: races to play, printing one JSON line each (headless default: 1).",
            HelpName = "N",
            CustomParser = r => PositiveNumber(r, "--races"),
        };
        var level = new Option<int?>("--level")
        {
            Description = "Start at the L-th level, counted over all chapters from 1.",
            HelpName = "L",
            CustomParser = r => PositiveNumber(r, "--level"),
        };
        var safeArea = new Option<ScreenRect?>("--safe-area")
        {
            Description = "Simulate a phone's cut-outs: the safe area as x,y,w,h in pixels, y up from the bottom of the screen.",
            HelpName = "x,y,w,h",
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                var area = ParseSafeArea(token);
                if (area is null) r.AddError($"--safe-area needs x,y,w,h in whole pixels (w and h from 1), not '{token}'");
                return area;
            },
        };
        var stats = new Option<bool>("--stats")
        {
            Description = "At exit, print the frame count and the median and 95th percentile frame times, before the buffer swap and through it.",
        };
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = "Open the window at W by H pixels (default 1280x720).",
            HelpName = "WxH",
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                var parsed = ParseSize(token);
                if (parsed is null) r.AddError($"--size needs WxH in whole pixels from 1 to {MaxWindowSide}, not '{token}'");
                return parsed;
            },
        };
        var date = new Option<DateOnly?>("--date")
        {
            Description = "Play as on this day (YYYY-MM-DD) instead of today: it picks the race of the day and counts its streak.",
            HelpName = "YYYY-MM-DD",
            CustomParser = r =>
            {
                string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                var day = ParseDate(token);
                if (day is null) r.AddError($"--date needs a day as YYYY-MM-DD, not '{token}'");
                return day;
            },
        };
        var printState = new Option<bool>("--print-state")
        {
            Description = "Testing: print the final race state on standard output.",
            Hidden = true,
        };

        var replay = new Option<string?>("--replay")
        {
            Description = "Play a recorded race back (a best run, or one saved with F9) and print its JSON race line; the file brings its own seed, level and settings.",
            HelpName = "FILE",
        };
        var saveReplays = new Option<string?>("--save-replays")
        {
            Description = "Save the replay of every race finished in this run into DIR, as race-N.replay.json.",
            HelpName = "DIR",
        };

        var root = new RootCommand("Velt Race: hold to run, reach the finish before the others.")
        {
            headless, frames, screenshot, seed, settings, content, autoplay, races, level, safeArea, stats, size, date, replay, saveReplays, script, printState,
        };
        Tools.ContentCommands.AddTo(root, content);
        UseGameVersion(root);
        root.Validators.Add(r =>
        {
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
                r.AddError("--screenshot needs a window; drop --headless");
            if (r.GetValue(headless) && r.GetResult(size) is not null)
                r.AddError("--size needs a window; drop --headless");
            // Presence, not value: a value that failed to parse has its own error already.
            if (r.GetResult(races) is not null && r.GetResult(autoplay) is null)
                r.AddError("--races needs --autoplay");
            if (r.GetResult(replay) is not null)
            {
                // The replay's own input, seed and level make the race; anything else would put it out of step.
                foreach (var (option, name) in new (Option, string)[] { (autoplay, "--autoplay"), (script, "--script"), (level, "--level"), (seed, "--seed") })
                {
                    if (r.GetResult(option) is not null) r.AddError($"--replay plays the recorded race; drop {name}");
                }
            }
        });
        root.SetAction(parse => run(new HostOptions
        {
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            Seed = parse.GetValue(seed),
            SettingsPath = parse.GetValue(settings) ?? StoredSettings.DefaultPath(),
            Script = parse.GetValue(script) ?? FrameScript.Empty,
            PrintState = parse.GetValue(printState),
            Autoplay = parse.GetValue(autoplay),
            Races = parse.GetValue(races),
            Level = parse.GetValue(level),
            SafeArea = parse.GetValue(safeArea),
            Stats = parse.GetValue(stats),
            WindowSize = parse.GetValue(size),
            ContentFolder = parse.GetValue(content) ?? Tools.ContentCommands.DefaultFolder,
            ReplayPath = parse.GetValue(replay),
            SaveReplaysFolder = parse.GetValue(saveReplays),
            Date = parse.GetValue(date),
        }));
        return root;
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
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Current);
            return 0;
        }
    }

    public static int? PositiveNumber(ArgumentResult r, string option)
    {
        string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        r.AddError($"{option} needs a whole number from 1, not '{token}'");
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be the stored settings file, or null when it can be.</summary>
    public static string? SettingsPathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--settings needs a file path, not ''";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--settings cannot use '{path}': {e.Message}";
        }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) return $"--settings needs a file, and '{path}' is a folder";
        // The nearest part of the path that exists must be a folder, or the file can never be made.
        for (string? dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return $"--settings cannot use '{path}': '{dir}' is a file, not a folder";
        }
        return null;
    }

    /// <summary>"x,y,w,h" in whole pixels, x and y from 0, w and h from 1; null when it is not that.</summary>
    public static ScreenRect? ParseSafeArea(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        Span<int> v = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i])) return null;
        }
        if (v[2] < 1 || v[3] < 1) return null;
        return new ScreenRect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A calendar day written YYYY-MM-DD (four, two and two digits); null when it is not one.</summary>
    public static DateOnly? ParseDate(string text) =>
        text.Length == 10 && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;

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

    /// <summary>The one line a rejected command line prints.</summary>
    public static string DescribeError(ParseResult parse)
    {
        string text;
        if (parse.UnmatchedTokens.Count > 0)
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
