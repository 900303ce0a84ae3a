using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// What runs the window's frames: the player's live input, or a replay being played back. The host
/// polls the keys it handles itself, asks the source to run one frame, then draws what the source
/// says the pointer and the focus are on.
/// </summary>
internal interface IFrameSource
{
    /// <summary>Feeds this frame's input to the session and runs the frame.</summary>
    void RunFrame(MenuInput input);

    /// <summary>True once the source has nothing more to show.</summary>
    bool Ended { get; }

    ScreenControl? Hovered { get; }
    ScreenControl? Pressed { get; }
    ScreenControl? Focused { get; }

    /// <summary>Whether the host holds the clock for a scene without a pause menu (the renderer says "Paused").</summary>
    bool PausedByHost { get; }
}
