using GameAssets.Scripts;
using R3;
using Velt.Engine;
using VeltFramework.Game.Sound;

namespace VeltFramework.Game.UI;

/// <summary>
/// Shows on a settings button whether its switch is on: the sound switch of a <see cref="PlaySound"/>
/// or the vibration switch of a <see cref="HapticController"/>, read from the stored settings and
/// written to the button only when it changes.
/// </summary>
public sealed class SwitchLabel : Component
{
    [Authored, Required] private Button button = null!;
    [Authored] private PlaySound? sound;
    [Authored] private HapticController? haptics;
    [Authored] private string onText = "On";
    [Authored] private string offText = "Off";

    protected override void OnEnabled() =>
        Runtime.Streams.EveryValueChanged(this, static s => s.IsOn())
            .TakeUntilDisable(this)
            .Subscribe(this, static (on, s) => s.button.Text = on ? s.onText : s.offText);

    private bool IsOn() => sound is not null ? sound.IsActive() : haptics is not null && haptics.IsActive();
}
