namespace Velt.Engine;

/// <summary>
/// What a player works on a screen panel, by pointer or through the one focus of keys and gamepads:
/// a <see cref="Button"/> or a <see cref="Slider"/>. It lies where the <see cref="PanelRect"/> of its
/// object lies; one without a panel is nowhere to press.
/// </summary>
public abstract class ScreenControl : Component
{
    /// <summary>A greyed-out control still takes presses and the focus but does nothing with them.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Where the focus starts when its menu comes on top (the map's current level), instead of the first control.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Whether the player's presses and steps do something now: active, enabled and interactable.</summary>
    public bool IsUsable => IsActiveAndEnabled && Interactable;
}
