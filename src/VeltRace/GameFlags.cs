/*
 * Declares the command line of the game as option objects and turns a parsed line into one
 * HostOptions. Command puts the options on a root command with their validators, and its action
 * hands the result of Read to the caller's run delegate. Checks come in layers: a custom parser or
 * validator judges one flag by itself, then Combinations judges flags against each other, and an
 * error from any layer keeps run from being called. The option fields double as lookup keys, so
 * Combinations and Read must ask with the same instances that Command registered.
 */
using System.CommandLine;
using System.Globalization;
using Velt.Engine;

namespace VeltRace;

/// <summary>The game's own flags: what they take, how they combine, and the run they ask for.</summary>
internal sealed class GameFlags
{
    private readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window; each frame advances the clock by exactly 1/60 s, as fast as the machine runs.",
    };

    /// <summary>
    /// Nullable, so a run without the flag reads null and stays distinct from any count that was
    /// typed.
    /// </summary>
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = $"Stop after N frames (headless default: {HostOptions.DefaultHeadlessFrames}; a window runs until closed).",
        HelpName = "N",
        CustomParser = r =>
        {
            string token = HostCommandLine.Token(r);
            // NumberStyles.None takes digits only, so "+5", "-5", " 5" and "1,000" all fail. "0"
            // parses but is stopped by n >= 1, and 2147483648 overflows int, which makes TryParse
            // return false and ends in the same error.
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"--frames needs a whole number from 1, not '{token}'");
            // A parser has to return something even after AddError; the recorded error is what
            // rejects the line, so this null never reaches a run.
            return null;
        },
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Save the final frame of the window as a PNG file before exit (needs a window).",
        HelpName = "PATH",
    };

    /// <summary>
    /// Not nullable: without the flag the value is int's default, 0, the same as an explicit
    /// "--seed 0". Code that must tell the two apart has to ask GetResult, as the replay check in
    /// Combinations does.
    /// </summary>
    private readonly Option<int> _seed = new("--seed")
    {
        Description = "Seed of the game's random source (default 0); the same seed and input give the same race.",
        HelpName = "N",
        CustomParser = r =>
        {
            // Whole numbers as the other number flags take them: no spaces, no plus sign; a seed may be negative.
            string token = HostCommandLine.Token(r);
            // AllowLeadingSign admits both signs, so the plus is turned away separately: "-7"
            // gives -7, while "+7" parses as 7 and is still refused.
            if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && !token.StartsWith('+')) return n;
            r.AddError($"--seed needs a whole number, not '{token}'");
            return 0;
        },
    };

    private readonly Option<string> _settings = new("--settings")
    {
        Description = "The stored settings file.",
        HelpName = "PATH",
        DefaultValueFactory = _ => StoredSettings.DefaultPath(),
        // A default would otherwise let the flag go without its value.
        Arity = ArgumentArity.ExactlyOne,
    };

    private readonly Option<FrameScript> _script = new("--script")
    {
        Description = "Testing: scripted input, e.g. \"down@10,up@20,win@30\" (finger 0 down/up, win or lose the race, pause or resume the application) at frame numbers.",
        HelpName = "STEPS",
        Hidden = true,
        CustomParser = r =>
        {
            // TryParse sets its error text exactly when it returns null, which is why error! holds
            // below. For example "down@0" returns null with a message naming that step, because
            // frames start at 1.
            var parsed = FrameScript.TryParse(HostCommandLine.Token(r), out string? error);
            if (parsed is null) r.AddError(error!);
            // Falls back to a script without steps so the option's value is not null; after a
            // failed parse the error above already stops the run.
            return parsed ?? FrameScript.Empty;
        },
    };

    private readonly Option<string> _content = HostCommandLine.ContentOption();

    /// <summary>When the bot first taps, and how the player model plays.</summary>
    private readonly Autoplay.AutoplayFlags _bot = new();

    private readonly Option<Autoplay.AutoplayStyle?> _autoplay = new("--autoplay")
    {
        Description = "Let a bot play: 'skilled' lets go before obstacles and presses when the way is clear; 'naive' holds all the time; 'player' plays as a new player would (see --reaction).",
        HelpName = "skilled|naive|player",
        CustomParser = r =>
        {
            string token = HostCommandLine.Token(r);
            var style = Autoplay.AutoplayStyleNames.Parse(token);
            // The parsed style doubles as the success flag: null means the name was not
            // recognised, and the message quotes the token as typed.
            if (style is null) r.AddError($"--autoplay takes 'skilled', 'naive' or 'player', not '{token}'");
            return style;
        },
    };

    private readonly Option<int?> _races = new("--races")
    {
        Description = "With --autoplay: races to play, printing one JSON line each (headless default: 1).",
        HelpName = "N",
        CustomParser = r => HostCommandLine.PositiveNumber(r, "--races"),
    };

    private readonly Option<int?> _level = new("--level")
    {
        Description = "Start at the L-th level, counted over all chapters from 1.",
        HelpName = "L",
        CustomParser = r => HostCommandLine.PositiveNumber(r, "--level"),
    };

    private readonly Option<ScreenRect?> _safeArea = new("--safe-area")
    {
        Description = "Simulate a phone's cut-outs: the safe area as x,y,w,h in pixels, y up from the bottom of the screen.",
        HelpName = "x,y,w,h",
        CustomParser = r => HostCommandLine.Parsed(r, HostCommandLine.ParseSafeArea, "--safe-area needs x,y,w,h in whole pixels (w and h from 1)"),
    };

    private readonly Option<bool> _stats = new("--stats")
    {
        Description = "At exit, print the frame count and the median and 95th percentile frame times, before the buffer swap and through it.",
    };

    /// <summary>
    /// Nullable, so that an unset size differs from a given one and the default can be chosen where
    /// the window is opened.
    /// </summary>
    private readonly Option<(int Width, int Height)?> _size = new("--size")
    {
        Description = "Open the window at W by H pixels (default 1280x720).",
        HelpName = "WxH",
        CustomParser = r => HostCommandLine.Parsed(r, HostCommandLine.ParseSize, $"--size needs WxH in whole pixels from 1 to {HostCommandLine.MaxWindowSide}"),
    };

    private readonly Option<DateOnly?> _date = new("--date")
    {
        Description = "Play as on this day (YYYY-MM-DD) instead of today: it picks the race of the day and counts its streak.",
        HelpName = "YYYY-MM-DD",
        CustomParser = r => HostCommandLine.Parsed(r, HostCommandLine.ParseDate, "--date needs a day as YYYY-MM-DD"),
    };

    private readonly Option<bool> _printState = new("--print-state")
    {
        Description = "Testing: print the final race state on standard output.",
        Hidden = true,
    };

    private readonly Option<bool> _printLayout = new("--print-layout")
    {
        Description = "Testing: at exit, print every text and button on screen, one a line.",
        Hidden = true,
    };

    private readonly Option<string?> _replay = new("--replay")
    {
        Description = "Play a recorded race back (a best run, or one saved with F9) and print its JSON race line; the file brings its own seed, level and settings.",
        HelpName = "FILE",
    };

    private readonly Option<string?> _saveReplays = new("--save-replays")
    {
        Description = "Save the replay of every race finished in this run into DIR, as race-N.replay.json.",
        HelpName = "DIR",
    };

    private readonly Option<string?> _audioOut = new("--audio-out")
    {
        Description = "Write what the run played, the mix as the player hears it, into FILE.wav (headless or in the window).",
        HelpName = "FILE.wav",
    };

    public GameFlags()
    {
        _audioOut.Validators.Add(r =>
        {
            string? path = r.GetValueOrDefault<string?>();
            // Only the ending is compared, ignoring case: "Race.WAV" passes and "race.wav.txt"
            // does not. An absent flag gives null and is let through.
            if (path is not null && !path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) r.AddError($"--audio-out needs a .wav path, not '{path}'");
        });
        _screenshot.Validators.Add(r =>
        {
            string? path = r.GetValueOrDefault<string?>();
            if (path is not null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot needs a .png path, not '{path}'");
        });
        _settings.Validators.Add(r =>
        {
            // Looks at the typed tokens, not the value: when the default path is filled in there
            // is no token, so only a path the user gave is checked.
            if (r.Tokens.Count > 0 && HostCommandLine.SettingsPathProblem(r.Tokens[0].Value) is { } problem) r.AddError(problem);
        });
        _saveReplays.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--save-replays needs a folder, not ''");
        });
    }

    /// <summary>The content folder, which the authoring commands read too.</summary>
    public Option<string> Content => _content;

    /// <summary>The root command: the game run with these flags.</summary>
    public RootCommand Command(Func<HostOptions, int> run)
    {
        // An option missing from this list is unknown to the parser even if Read asks for it. A
        // new flag therefore needs its field, a place here and a line in Read.
        var root = new RootCommand("Velt Race: hold to run, reach the finish before the others.")
        {
            _headless, _frames, _screenshot, _seed, _settings, _content, _autoplay, _races, _level, _safeArea, _stats, _size, _date, _replay, _saveReplays, _audioOut, _script, _printState, _printLayout,
        };
        _bot.AddTo(root, _autoplay);
        root.Validators.Add(r => HostCommandLine.EachFlagOnceWithItsValue(root, r));
        root.Validators.Add(Combinations);
        // The action runs only when parsing and validation left no errors, so Read can take the
        // values as checked. The number run returns becomes the command's result.
        root.SetAction(parse => run(Read(parse)));
        return root;
    }

    /// <summary>
    /// No check returns early, so one bad line reports all its conflicts together: --headless with
    /// both --screenshot and --size gives two errors.
    /// </summary>
    private void Combinations(System.CommandLine.Parsing.CommandResult r)
    {
        if (r.GetValue(_headless) && r.GetValue(_screenshot) is not null)
            r.AddError("--screenshot needs a window; drop --headless");
        if (r.GetValue(_headless) && r.GetResult(_size) is not null)
            r.AddError("--size needs a window; drop --headless");
        // Presence, not value: a value that failed to parse has its own error already.
        if (r.GetResult(_races) is not null && r.GetResult(_autoplay) is null)
            r.AddError("--races needs --autoplay");
        if (r.GetResult(_replay) is not null)
        {
            // The replay's own input, seed and level make the race; anything else would put it out of step.
            foreach (var (option, name) in new (Option, string)[] { (_autoplay, "--autoplay"), (_script, "--script"), (_level, "--level"), (_seed, "--seed") })
            {
                // Each conflicting flag gets its own error, and presence alone counts, so even
                // "--seed 0" is refused beside --replay. --races needs no entry: alone it fails
                // the check above, and with --autoplay it fails here.
                if (r.GetResult(option) is not null) r.AddError($"--replay plays the recorded race; drop {name}");
            }
        }
    }

    /// <summary>
    /// Flags left out mostly pass through as null or false for the run to interpret; the settings
    /// path, script and content folder get a fallback here, so those three are filled in whatever
    /// was typed.
    /// </summary>
    private HostOptions Read(ParseResult parse) => new()
    {
        Headless = parse.GetValue(_headless),
        Frames = parse.GetValue(_frames),
        ScreenshotPath = parse.GetValue(_screenshot),
        Seed = parse.GetValue(_seed),
        SettingsPath = parse.GetValue(_settings) ?? StoredSettings.DefaultPath(),
        Script = parse.GetValue(_script) ?? FrameScript.Empty,
        PrintState = parse.GetValue(_printState),
        PrintLayout = parse.GetValue(_printLayout),
        Autoplay = parse.GetValue(_autoplay),
        PlayerModel = _bot.Player(parse),
        FirstTap = _bot.FirstTap(parse),
        Races = parse.GetValue(_races),
        Level = parse.GetValue(_level),
        SafeArea = parse.GetValue(_safeArea),
        Stats = parse.GetValue(_stats),
        WindowSize = parse.GetValue(_size),
        ContentFolder = parse.GetValue(_content) ?? Tools.ContentCommands.DefaultFolder,
        ReplayPath = parse.GetValue(_replay),
        SaveReplaysFolder = parse.GetValue(_saveReplays),
        Date = parse.GetValue(_date),
        AudioOutPath = parse.GetValue(_audioOut),
    };
}
