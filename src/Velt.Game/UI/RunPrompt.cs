using R3;
using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Writes on its label what to press to run, for this device and the chosen run mode: the run key's
/// name (or the gamepad's run button when one is connected) in place of <c>{key}</c>, in
/// <c>holdText</c> or, with tap to start and stop, <c>toggleText</c>. Followed every rendered frame,
/// written only when it changes.
/// </summary>
public sealed class RunPrompt : Component
{
    /// <summary>The platform's name for a key or gamepad button code (set by the window; null says "Space").</summary>
    public static Func<string, int, string>? BindingNames { get; set; }

    /// <summary>The default binding of a key in <see cref="PlayerSettings"/> (set by the window).</summary>
    public static Func<string, int>? BindingDefaults { get; set; }

    /// <summary>Whether a gamepad is connected now (set by the window; null: none).</summary>
    public static Func<bool>? GamepadConnected { get; set; }

    [Authored, Required] private TextLabel label = null!;
    [Authored] private string holdText = "Hold {key} or the mouse button";
    [Authored] private string toggleText = "Press {key} to start and stop";

    protected override void OnEnabled() =>
        Runtime.Streams.EveryValueChanged(this, static p => p.Prompt())
            .TakeUntilDisable(this)
            .Subscribe(this, static (text, p) => p.label.Text = text);

    /// <summary>The prompt as it reads now.</summary>
    public string Prompt()
    {
        var s = Runtime.Settings;
        bool pad = GamepadConnected?.Invoke() ?? false;
        string key = pad ? BindingName(PlayerSettings.RunButtonKey) : BindingName(PlayerSettings.RunKeyKey);
        return (PlayerSettings.TapToToggleRun(s) ? toggleText : holdText).Replace("{key}", key, StringComparison.Ordinal);
    }

    private string BindingName(string binding)
    {
        int code = PlayerSettings.Binding(Runtime.Settings, binding, BindingDefaults?.Invoke(binding) ?? 0);
        return BindingNames?.Invoke(binding, code) ?? "Space";
    }
}
