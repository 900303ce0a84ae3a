using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using VeltRace.Replays;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The player's live input as the window's frames: focus, the screen's size, the settings' key
/// capture, the pause keys, keyboard and gamepad focus on the buttons, and the pointer routed to a
/// button or to the race; then the frame runs on the time the display took.
/// </summary>
internal sealed class LiveFrames : IFrameSource
{
    private readonly GameSession _session;
    private readonly HostOptions _options;
    private readonly HostPause _pause;
    private readonly FocusWatch _focusWatch;
    private readonly ScreenButtons _buttons = new();
    private readonly PointerRouter _router;
    private readonly FocusNavigation _focus = new();
    private readonly GhostDriver? _ghost;
    private readonly WindowTrace _trace;
    private readonly double? _fixedStep;
    private readonly Vector2[] _touches = new Vector2[PointerFingers.MaxTouches];
    private bool _runHeldForButton;
    private long _lastRaceEndedAt = -1;

    /// <param name="fixedStep">The game time each frame moves on, or null for the time the frame took.</param>
    public LiveFrames(GameSession session, HostOptions options, GhostDriver? ghost, WindowTrace trace, double? fixedStep)
    {
        _trace = trace;
        _fixedStep = fixedStep;
        _session = session;
        _options = options;
        _ghost = ghost;
        _pause = new HostPause(session.Runtime);
        _router = new PointerRouter(session.Runtime.Input);
        _focusWatch = new FocusWatch(session, _pause, pauseOnFocusLoss: options.Autoplay is null);
    }

    public ScreenControl? Hovered => _router.Hovered;
    public ScreenControl? Pressed => _router.Pressed;
    public ScreenControl? Focused => _focus.Focused;
    public bool PausedByHost => _pause.PausedByHost;

    /// <summary>After the last race of a --races run, the result stays on screen for a moment.</summary>
    public bool Ended
    {
        get
        {
            if (_options.Races is not { } races || _session.Recorder.Races.Count < races) return false;
            if (_lastRaceEndedAt < 0) _lastRaceEndedAt = _session.Frame;
            return _session.Frame - _lastRaceEndedAt >= WindowHost.ResultFrames;
        }
    }

    public void RunFrame(MenuInput input)
    {
        var runtime = _session.Runtime;
        _focusWatch.Poll();

        // The game lays out its panels on the engine's screen; the buttons are hit where they were laid out.
        int width = GetScreenWidth(), height = GetScreenHeight();
        _session.SetScreen(width, height);
        runtime.Screen.SetSafeArea(_options.SafeArea);
        _buttons.Scan(runtime, width, height);
        _trace.Buttons(_buttons);
        _trace.Menu(_buttons.TopScreen);
        var commands = input.Commands;
        // While a menu waits for an answer, a press beside its buttons is nobody's.
        bool menuOnTop = _buttons.TopScreen is { Role: PanelRole.Menu };
        if (menuOnTop && input.RunTapped) commands = commands with { Press = true };
        bool pressedButton = false;
        if (SettingsKeys.Capture(runtime, input)) commands = default;
        if (_options.Script.Has(_session.Frame + 1, ScriptAction.PauseKey)) commands = commands with { Pause = true };
        if (commands.Pause) FocusWatch.Noted(_session, _pause, "toggle");
        // Esc or a gamepad's back takes a menu's own way back when it has one (the map, the shop), else pauses.
        else if (commands.Back && _buttons.TopScreen?.BackButton is { IsUsable: true } way) way.Click();
        else if (commands.Back) FocusWatch.Noted(_session, _pause, "back");
        else
        {
            var focusedBefore = _focus.Focused;
            pressedButton = _focus.Update(_buttons, commands);
            // The player moved the focus (not a screen that opened with it somewhere): the interface answers.
            if (commands.Moves && _focus.Focused is { } now && !ReferenceEquals(now, focusedBefore)) runtime.Screen.RaiseFocusMoved(now);
        }
        // A key that pressed a button is not also a run: it stays the button's until it is let go.
        _runHeldForButton = (_runHeldForButton || pressedButton || (menuOnTop && _focus.Focused is not null)) && input.RunHeld;
        int touchCount = Math.Min(GetTouchPointCount(), PointerFingers.MaxTouches);
        for (int i = 0; i < touchCount; i++) _touches[i] = GetTouchPosition(i);
        _router.TapToToggle = VeltFramework.Game.UI.PlayerSettings.TapToToggleRun(runtime.Settings);
        bool mouseDown = IsMouseButtonDown(MouseButton.Left);
        var mouse = GetMousePosition();
        _trace.Polled(input.Pressed, mouseDown, mouse);
        _router.Update(mouseDown, input.RunHeld && !_runHeldForButton, mouse, _touches.AsSpan(0, touchCount),
            _buttons, paused: runtime.Clock.TimeScale == 0 || menuOnTop);
        _session.PlayScript(_options.Script, new Vector2(width / 2f, height / 2f));

        _session.RunFrame(_fixedStep ?? GetFrameTime());
        _ghost?.Update();
    }
}
