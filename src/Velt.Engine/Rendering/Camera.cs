namespace Velt.Engine;

/// <summary>A perspective camera at its object's transform, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>What the screen is cleared to.</summary>
    public ColorRgba BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height; 0 or less follows the window.</summary>
    public float Aspect { get; set; }

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;
}
