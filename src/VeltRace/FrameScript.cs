namespace VeltRace;

/// <summary>What a scripted step does: press or lift finger 0, the win / lose debug keys, or send the application to the background and back.</summary>
internal enum ScriptAction
{
    Down,
    Up,
    Win,
    Lose,
    Pause,
    Resume,
    Click,

    /// <summary>In the window: the pause key, as Esc pauses and resumes.</summary>
    PauseKey,

    /// <summary>In the window: print what that frame draws of texts and buttons, as --print-layout does at exit.</summary>
    Layout,
}

/// <summary>
/// Input played back at given frames, for tests of the built game: "down@10,up@20" presses finger 0
/// before frame 10 runs and lifts it before frame 20; "click:MenuShopButton@5" clicks the usable
/// button of that object name before frame 5, as a player's click would. Frames count from 1; steps
/// of one frame run in the order written.
/// </summary>
internal sealed class FrameScript
{
    private readonly (long frame, ScriptAction action, string? target)[] _steps;

    private FrameScript((long frame, ScriptAction action, string? target)[] steps) => _steps = steps;

    public static FrameScript Empty { get; } = new([]);

    public int Count => _steps.Length;

    /// <summary>Reads a script; on failure <paramref name="error"/> says which step is wrong.</summary>
    public static FrameScript? TryParse(string text, out string? error)
    {
        error = null;
        var steps = new List<(long frame, ScriptAction action, string? target)>();
        foreach (string raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int at = raw.LastIndexOf('@');
            string name = at > 0 ? raw[..at] : string.Empty;
            string? target = null;
            if (name.StartsWith("click:", StringComparison.Ordinal))
            {
                target = name["click:".Length..];
                name = "click";
            }
            if (at <= 0 || !TryAction(name, out var action) || (action == ScriptAction.Click && string.IsNullOrWhiteSpace(target))
                || !long.TryParse(raw[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long frame) || frame < 1)
            {
                error = $"bad script step '{raw}': expected ACTION@FRAME with ACTION one of down, up, win, lose, pause, resume, click:BUTTON, esc, layout and FRAME from 1";
                return null;
            }
            steps.Add((frame, action, target));
        }
        // A stable sort keeps steps of the same frame in the order written.
        var ordered = steps.Select((s, i) => (s, i)).OrderBy(p => p.s.frame).ThenBy(p => p.i).Select(p => p.s).ToArray();
        return new FrameScript(ordered);
    }

    private static bool TryAction(string name, out ScriptAction action)
    {
        switch (name.ToLowerInvariant())
        {
            case "down": action = ScriptAction.Down; return true;
            case "up": action = ScriptAction.Up; return true;
            case "win": action = ScriptAction.Win; return true;
            case "lose": action = ScriptAction.Lose; return true;
            case "pause": action = ScriptAction.Pause; return true;
            case "resume": action = ScriptAction.Resume; return true;
            case "layout": action = ScriptAction.Layout; return true;
            case "esc": action = ScriptAction.PauseKey; return true;
            case "click": action = ScriptAction.Click; return true;
            default: action = default; return false;
        }
    }

    /// <summary>Whether a step of <paramref name="action"/> is set for <paramref name="frame"/>.</summary>
    public bool Has(long frame, ScriptAction action)
    {
        foreach (var (at, a, _) in _steps)
        {
            if (at == frame && a == action) return true;
            if (at > frame) break;
        }
        return false;
    }

    /// <summary>Whether the script has any step of <paramref name="action"/>.</summary>
    public bool Any(ScriptAction action) => Array.Exists(_steps, s => s.action == action);

    /// <summary>Calls <paramref name="apply"/> for each step of <paramref name="frame"/>, with the button a click names.</summary>
    public void Play(long frame, Action<ScriptAction, string?> apply)
    {
        foreach (var (at, action, target) in _steps)
        {
            if (at == frame) apply(action, target);
            else if (at > frame) break;
        }
    }
}
