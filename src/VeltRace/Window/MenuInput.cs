using Raylib_cs;
using VeltFramework.Game.UI;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>One poll of a gamepad, as the menus and the run need it.</summary>
internal readonly record struct GamepadState(bool Up, bool Down, bool Left, bool Right, float StickX, float StickY, bool Run, bool Trigger, bool Back, bool Pause)
{
    /// <summary>How far the stick must lean to count as a push.</summary>
    public const float StickThreshold = 0.5f;

    public int DirectionX => Left || StickX <= -StickThreshold ? -1 : Right || StickX >= StickThreshold ? 1 : 0;

    public int DirectionY => Up || StickY <= -StickThreshold ? -1 : Down || StickY >= StickThreshold ? 1 : 0;

    /// <summary>The menu commands of the change from <paramref name="before"/> to this poll: each push and press counts once.</summary>
    public MenuCommands Since(in GamepadState before) => new(
        DirectionX != before.DirectionX ? DirectionX : 0,
        DirectionY != before.DirectionY ? DirectionY : 0,
        0,
        Run && !before.Run,
        Back && !before.Back,
        Pause && !before.Pause);

    /// <summary>The run is held by the run button or a trigger.</summary>
    public bool RunHeld => Run || Trigger;
}

/// <summary>
/// Reads the keys and the first gamepad once a frame. Keys come from the window library's queue of
/// pressed keys, which keeps a press even when it was released before the frame polled, so a quick
/// tap still counts; held keys are read as held. Run and pause use the bindings in the stored settings.
/// </summary>
internal sealed class MenuInput
{
    public const KeyboardKey DefaultRunKey = KeyboardKey.Space;
    public const KeyboardKey DefaultPauseKey = KeyboardKey.P;
    public const GamepadButton DefaultRunButton = GamepadButton.RightFaceDown;
    public const GamepadButton DefaultPauseButton = GamepadButton.MiddleRight;

    private readonly List<KeyboardKey> _pressed = new(8);
    private GamepadState _pad;

    /// <summary>Keys pressed since the last poll, quick taps included, in order.</summary>
    public IReadOnlyList<KeyboardKey> Pressed => _pressed;

    public MenuCommands Commands { get; private set; }

    /// <summary>The run key or gamepad run is held, or was tapped since the last poll.</summary>
    public bool RunHeld { get; private set; }

    /// <summary>The gamepad button first pressed this poll, for remapping; -1 for none.</summary>
    public int PadPressed { get; private set; } = -1;

    public bool WasPressed(KeyboardKey key) => _pressed.Contains(key);

    public void Poll(Velt.Engine.StoredSettings settings)
    {
        _pressed.Clear();
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed()) _pressed.Add((KeyboardKey)key);
        var runKey = (KeyboardKey)PlayerSettings.Binding(settings, PlayerSettings.RunKeyKey, (int)DefaultRunKey);
        var pauseKey = (KeyboardKey)PlayerSettings.Binding(settings, PlayerSettings.PauseKeyKey, (int)DefaultPauseKey);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        int moveX = 0, moveY = 0, tab = 0;
        bool press = false, back = false, pause = false, runTapped = false;
        foreach (var key in _pressed)
        {
            switch (key)
            {
                case KeyboardKey.Left: moveX = -1; break;
                case KeyboardKey.Right: moveX = 1; break;
                case KeyboardKey.Up: moveY = -1; break;
                case KeyboardKey.Down: moveY = 1; break;
                case KeyboardKey.Tab: tab = shift ? -1 : 1; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: press = true; break;
                case KeyboardKey.Escape or KeyboardKey.Backspace: back = true; break;
            }
            if (key == runKey) runTapped = true;
            if (key == pauseKey) pause = true;
        }

        var pad = ReadPad(settings);
        var fromPad = pad.Since(_pad);
        PadPressed = -1;
        if (IsGamepadAvailable(0))
        {
            int button = GetGamepadButtonPressed();
            if (button > 0 && IsGamepadButtonPressed(0, (GamepadButton)button)) PadPressed = button;
        }
        _pad = pad;
        Commands = new MenuCommands(moveX != 0 ? moveX : fromPad.MoveX, moveY != 0 ? moveY : fromPad.MoveY, tab,
            press || fromPad.Press, back || fromPad.Back, pause || fromPad.Pause);
        RunHeld = IsKeyDown(runKey) || runTapped || pad.RunHeld;
        RunTapped = runTapped;
    }

    /// <summary>
    /// The run key went down this poll. On a menu that waits for an answer it presses the focused
    /// button as Enter does; on a screen that plays on (the start screen, the race) it only runs.
    /// </summary>
    public bool RunTapped { get; private set; }

    private static GamepadState ReadPad(Velt.Engine.StoredSettings settings)
    {
        if (!IsGamepadAvailable(0)) return default;
        var run = (GamepadButton)PlayerSettings.Binding(settings, PlayerSettings.RunButtonKey, (int)DefaultRunButton);
        var pause = (GamepadButton)PlayerSettings.Binding(settings, PlayerSettings.PauseButtonKey, (int)DefaultPauseButton);
        return new GamepadState(
            IsGamepadButtonDown(0, GamepadButton.LeftFaceUp), IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
            IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft), IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
            GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY),
            IsGamepadButtonDown(0, run),
            IsGamepadButtonDown(0, GamepadButton.RightTrigger2) || GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.3f,
            IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
            IsGamepadButtonDown(0, pause));
    }
}
