namespace VeltRace;

/// <summary>What the command line asked for.</summary>
internal sealed record HostOptions
{
    /// <summary>Frames a headless run takes when no count is given: ten seconds of game time.</summary>
    public const int DefaultHeadlessFrames = 600;

    public bool Headless { get; init; }

    /// <summary>Frames to run; null runs a window until it is closed.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Seed { get; init; }

    public required string SettingsPath { get; init; }

    public FrameScript Script { get; init; } = FrameScript.Empty;

    public bool PrintState { get; init; }

    /// <summary>At exit (and at script steps "layout"), print every text and button drawn, one a line.</summary>
    public bool PrintLayout { get; init; }

    /// <summary>The bot that plays instead of a person, if any.</summary>
    public Autoplay.AutoplayStyle? Autoplay { get; init; }

    /// <summary>How the player model plays, when it is the bot.</summary>
    public VeltRace.Autoplay.PlayerModelSettings PlayerModel { get; init; } = VeltRace.Autoplay.PlayerModelSettings.Default;

    /// <summary>Seconds the bot looks at each level before its first tap; null taps at once.</summary>
    public double? FirstTap { get; init; }

    /// <summary>Races an autoplay run plays before it stops; null plays on (a window) or stops after one (headless).</summary>
    public int? Races { get; init; }

    /// <summary>The level to start at, counted over all chapters from 1; null keeps the stored position.</summary>
    public int? Level { get; init; }

    /// <summary>A simulated safe area in pixels, y up from the bottom, as a phone with cut-outs reports it; null is the whole screen.</summary>
    public Velt.Engine.ScreenRect? SafeArea { get; init; }

    /// <summary>The window's size when it opens, in pixels; null opens it at 1280x720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The day the game plays as (the race of the day, its streak); null is today by the system clock.</summary>
    public DateOnly? Date { get; init; }

    /// <summary>Print the frame count and the median and 95th percentile frame times at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>A replay file to play back instead of a live race; null plays live.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>A folder that receives the replay of every race finished in this run; null keeps them in memory only.</summary>
    public string? SaveReplaysFolder { get; init; }

    /// <summary>A WAV file that receives the run's mix; null writes none.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>The content folder the game reads.</summary>
    public string ContentFolder { get; init; } = Tools.ContentCommands.DefaultFolder;
}
