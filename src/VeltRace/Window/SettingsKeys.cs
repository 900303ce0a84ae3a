using Raylib_cs;
using Velt.Engine;
using VeltFramework.Game.UI;

namespace VeltRace.Window;

/// <summary>
/// The window's side of the settings screen: the names and defaults of the key and gamepad
/// bindings, and the next key or button pressed while a rebinding waits (Esc cancels it).
/// </summary>
internal static class SettingsKeys
{
    public static void Install()
    {
        SettingsPanel.BindingNames = static (key, code) => key is PlayerSettings.RunButtonKey or PlayerSettings.PauseButtonKey
            ? PadName((GamepadButton)code) : KeyName((KeyboardKey)code);
        SettingsPanel.BindingDefaults = static key => key switch
        {
            PlayerSettings.RunKeyKey => (int)MenuInput.DefaultRunKey,
            PlayerSettings.PauseKeyKey => (int)MenuInput.DefaultPauseKey,
            PlayerSettings.RunButtonKey => (int)MenuInput.DefaultRunButton,
            PlayerSettings.PauseButtonKey => (int)MenuInput.DefaultPauseButton,
            _ => 0,
        };
        RunPrompt.BindingNames = SettingsPanel.BindingNames;
        RunPrompt.BindingDefaults = SettingsPanel.BindingDefaults;
        RunPrompt.GamepadConnected = static () => Raylib.IsGamepadAvailable(0);
    }

    /// <summary>Hands a waiting rebinding the key or button pressed this frame; true when the frame's input went to it.</summary>
    public static bool Capture(EngineRuntime runtime, MenuInput input)
    {
        var panel = runtime.FindComponent<SettingsPanel>();
        if (panel is null || !panel.IsActiveAndEnabled || panel.PendingBinding is null) return false;
        if (input.WasPressed(KeyboardKey.Escape))
        {
            panel.CompleteBinding(-1);
            return true;
        }
        if (panel.PendingIsGamepad)
        {
            if (input.PadPressed > 0) panel.CompleteBinding(input.PadPressed);
            return true;
        }
        foreach (var key in input.Pressed)
        {
            // Keys that move the focus or toggle the window stay theirs.
            if (key is KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.Tab
                or KeyboardKey.Enter or KeyboardKey.F11 or KeyboardKey.F12) continue;
            panel.CompleteBinding((int)key);
            return true;
        }
        return true;
    }

    public static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => "Space",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Enter => "Enter",
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)key).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
        _ => key.ToString(),
    };

    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger2 => "RT",
        _ => button.ToString(),
    };
}
