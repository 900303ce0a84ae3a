using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// A coin drawn on the screen: centred on its object's panel when it has one (the counter's icon),
/// else at its object's position in screen pixels, y up from the bottom (a coin in flight).
/// </summary>
public sealed class ScreenCoin : Component
{
    /// <summary>Radius in pixels of a 720-pixel-high screen; it grows with the screen like text.</summary>
    public float Radius = 14f;
}
