using VeltRace.Replays;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// The window's focus, told to the game: losing it pauses, and the game hears the application go to
/// the background while it is out of focus or minimised. A window that never had focus (a bare X
/// server) plays on, and so does a bot's run, which is meant to be watched from another window.
/// </summary>
internal sealed class FocusWatch(GameSession session, HostPause pause, bool pauseOnFocusLoss)
{
    private bool _focused = IsWindowFocused();
    private bool _everFocused = IsWindowFocused();

    public void Poll()
    {
        bool nowFocused = IsWindowFocused();
        if (_focused && !nowFocused && pauseOnFocusLoss) Noted(session, pause, "pause");
        _focused = nowFocused;
        _everFocused |= nowFocused;
        session.SetBackground(IsWindowMinimized() || (_everFocused && !nowFocused));
    }

    /// <summary>The host's pause keys, told to the replay being recorded before they act.</summary>
    public static void Noted(GameSession session, HostPause pause, string op)
    {
        session.Tape.NoteBeforeNextFrame(new ReplayAction(0, ReplayActionKind.HostPause, Text: op));
        pause.Apply(op);
    }
}
