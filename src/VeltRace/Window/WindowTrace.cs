using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace VeltRace.Window;

/// <summary>
/// With VELT_RACE_TRACE=1 in its environment the window tells on standard error, one line each, what
/// it polled and what it put on screen: each key pressed, the left mouse button and the pointer when
/// they change, the menu on top when it changes (by its object's name, "none" when none is), the
/// buttons that can be pressed when they change, the first frame a level is on screen, and every
/// drawn frame. Something driving the
/// window from outside (the window tests) waits for these lines instead of guessing how long the
/// game takes. Players never set it, so their terminal stays quiet.
/// </summary>
internal sealed class WindowTrace
{
    public const string Variable = "VELT_RACE_TRACE";

    private readonly TextWriter? _out;
    private long _drawn;
    private bool _levelShown;
    private bool _down;
    private Vector2? _pointer;
    private string _buttons = string.Empty;
    private string? _menu;

    public WindowTrace(TextWriter? output) => _out = output;

    /// <summary>A trace to <paramref name="stderr"/> when the environment asks for one, else one that says nothing.</summary>
    public static WindowTrace FromEnvironment(TextWriter stderr) =>
        new(Environment.GetEnvironmentVariable(Variable) == "1" ? stderr : null);

    /// <summary>What one poll found, told before the frame that uses it runs.</summary>
    public void Polled(IReadOnlyList<KeyboardKey> keys, bool mouseDown, Vector2 pointer)
    {
        if (_out is null) return;
        long frame = _drawn + 1;
        for (int i = 0; i < keys.Count; i++) _out.WriteLine($"trace: frame {frame} key {keys[i]}");
        if (_pointer != pointer)
        {
            _pointer = pointer;
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace: frame {frame} pointer {pointer.X:0},{pointer.Y:0}"));
        }
        if (_down != mouseDown)
        {
            _down = mouseDown;
            _out.WriteLine($"trace: frame {frame} mouse {(mouseDown ? "down" : "up")}");
        }
    }

    /// <summary>The labels of the buttons that can be pressed now, told when they change.</summary>
    public void Buttons(ScreenButtons buttons)
    {
        if (_out is null) return;
        var labels = new List<string>(buttons.Count);
        for (int i = 0; i < buttons.Count; i++) labels.Add(buttons[i] is Velt.Engine.Button b ? b.Text : buttons[i].SceneObject.Name);
        string now = string.Join('|', labels);
        if (now == _buttons) return;
        _buttons = now;
        _out.WriteLine($"trace: frame {_drawn + 1} buttons {now}");
    }

    /// <summary>The menu on top of the screens for the frame about to run, or null when none is.</summary>
    public void Menu(Velt.Engine.PanelRect? top)
    {
        if (_out is null) return;
        string name = top?.SceneObject.Name ?? "none";
        if (name == _menu) return;
        _menu = name;
        _out.WriteLine($"trace: frame {_drawn + 1} menu {name}");
    }

    /// <summary>A frame is on screen (its buffers swapped).</summary>
    public void Drawn(GameSession session)
    {
        if (_out is null) return;
        _drawn++;
        if (session.LevelReady != _levelShown)
        {
            _levelShown = session.LevelReady;
            if (_levelShown) _out.WriteLine($"trace: frame {_drawn} level on screen");
        }
        _out.WriteLine($"trace: frame {_drawn} drawn");
    }
}
