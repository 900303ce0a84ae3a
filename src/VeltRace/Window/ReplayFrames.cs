using VeltRace.Replays;

using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// A replay as the window's frames: the recorded frames run as they were, through the same input
/// path, and the window only shows them. It ends a little after the last recorded frame, so the
/// result panel is seen. A playback that goes out of step throws <see cref="ReplayDesyncException"/>.
/// </summary>
internal sealed class ReplayFrames(ReplayFeed feed, GhostDriver? ghost) : IFrameSource
{
    private int _framesAfter;

    public bool Ended => _framesAfter >= WindowHost.ResultFrames;

    public ScreenControl? Hovered => null;
    public ScreenControl? Pressed => null;
    public ScreenControl? Focused => null;
    public bool PausedByHost => false;

    public void RunFrame(MenuInput input)
    {
        if (!feed.RunNext()) _framesAfter++;
        ghost?.Update();
    }
}
