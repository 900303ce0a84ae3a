using System.Numerics;
using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Replays;

/// <summary>A replay that cannot go on: what it asked for is not in the game as it plays (one line).</summary>
internal sealed class ReplayDesyncException(string message) : Exception(message);

/// <summary>
/// Plays a replay into a session started from it: before each frame, the host actions recorded for
/// it go through the same paths the live host used (the finger queue, button clicks, the host's
/// pause, the background and the screen size), and the frame runs for its recorded length.
/// </summary>
internal sealed class ReplayFeed(Replay replay, GameSession session)
{
    private readonly HostPause _pause = new(session.Runtime);
    private int _frame;
    private int _next;

    public Replay Replay => replay;

    /// <summary>Frames played so far.</summary>
    public int Played => _frame;

    public bool Done => _frame >= replay.Frames.Count;

    /// <summary>Applies the next frame's actions and runs it; false when the replay has no frames left.</summary>
    public bool RunNext()
    {
        if (Done) return false;
        _frame++;
        var actions = replay.Actions;
        while (_next < actions.Count && actions[_next].Frame <= _frame) Apply(actions[_next++]);
        session.RunFrame(replay.Frames[_frame - 1]);
        return true;
    }

    private void Apply(ReplayAction a)
    {
        var runtime = session.Runtime;
        switch (a.Kind)
        {
            case ReplayActionKind.Down: runtime.Input.QueueDown(a.Index, new Vector2(a.X, a.Y)); break;
            case ReplayActionKind.Up: runtime.Input.QueueUp(a.Index, new Vector2(a.X, a.Y)); break;
            case ReplayActionKind.Click:
                var button = FindButton(runtime, a.Text ?? string.Empty)
                    ?? throw new ReplayDesyncException($"frame {a.Frame} clicks '{a.Text}', which is not on the screen");
                button.Click();
                break;
            case ReplayActionKind.HostPause:
                _pause.Apply(a.Text ?? "toggle");
                break;
            case ReplayActionKind.Background: session.SetBackground(a.Index != 0); break;
            case ReplayActionKind.Screen: session.SetScreen((int)a.X, (int)a.Y); break;
            case ReplayActionKind.Win: session.GameManager.WinGame(); break;
            case ReplayActionKind.Lose: session.GameManager.LoseGame(); break;
        }
    }

    private static Button? FindButton(EngineRuntime runtime, string path)
    {
        foreach (var b in runtime.FindComponents<Button>())
        {
            if (b.IsActiveAndEnabled && ReplayTape.PathOf(b.SceneObject) == path) return b;
        }
        return null;
    }
}
