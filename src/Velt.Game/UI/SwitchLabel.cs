using GameAssets.Scripts;
using R3;
using Velt.Engine;
using VeltFramework.Analytics;
using VeltFramework.Game.Sound;

namespace VeltFramework.Game.UI;

/// <summary>
/// Shows on a settings button whether its switch is on: the sound switch of a <see cref="PlaySound"/>,
/// the vibration switch of a <see cref="HapticController"/> or the race reports switch of the
/// <see cref="AnalyticsSettings"/>, read from the stored settings and written to the button only
/// when it changes, in text and, when colours are given, in the button's fill. A vibration switch
/// hides itself where no device can vibrate; a race reports switch, in a build with no collector to
/// send to, says so and cannot be switched on.
/// </summary>
public sealed class SwitchLabel : Component
{
    /// <summary>What the race reports switch says in a build that has nowhere to send them.</summary>
    public const string NoCollectorText = "Race reports: this build sends none";

    [Authored, Required] private Button button = null!;
    [Authored] private PlaySound? sound;
    [Authored] private HapticController? haptics;
    [Authored] private AnalyticsSettings? reports;
    [Authored] private string onText = "On";
    [Authored] private string offText = "Off";
    // Clear (the default) leaves the button's fill alone.
    [Authored] private ColorRgba onColor = ColorRgba.Clear;
    [Authored] private ColorRgba offColor = ColorRgba.Clear;

    protected override void OnEnabled()
    {
        if (haptics is not null && sound is null && !Runtime.Haptics.CanVibrate)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (reports is not null && sound is null && haptics is null && !reports.HasCollector)
        {
            button.Text = NoCollectorText;
            button.Interactable = false;
            return;
        }
        Runtime.Streams.EveryValueChanged(this, static s => s.IsOn())
            .TakeUntilDisable(this)
            .Subscribe(this, static (on, s) => s.Show(on));
    }

    private void Show(bool on)
    {
        button.Text = on ? onText : offText;
        var fill = on ? onColor : offColor;
        if (fill.A > 0 && button.GetComponent<PanelRect>() is { } panel) panel.Background = fill;
    }

    private bool IsOn() => sound is not null ? sound.IsActive()
        : haptics is not null ? haptics.IsActive()
        : reports is not null && reports.IsActive();
}
