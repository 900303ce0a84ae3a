/*
 * Drives property tweens through a real runtime in frames of 1/60 s and checks their ends, delays,
 * loops, pauses, kills and reuse. A test starts a tween on the shared object's transform, moves
 * time on with Frames, then reads the transform, the tween's state, the runner's ActiveCount and a
 * counter of completion callbacks. Half a second is 30 frames, and linear easing is set where a
 * value in mid-run is worked out by hand.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private const double Frame = 1 / 60.0;
    private readonly EngineRuntime _runtime = new();
    private readonly SceneObject _obj;

    public TweenTests() => _obj = _runtime.Scenes.ActiveScene.CreateObject("Target");

    public void Dispose() => _runtime.Dispose();

    private Transform T => _obj.Transform;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _runtime.RunFrame(Frame);
    }

    [Fact]
    public void Scale_x_tween_reaches_its_end_after_its_duration_and_not_before()
    {
        T.LocalScale = new Vector3(1, 2, 3);
        int completions = 0;
        var tween = T.TweenScaleX(0.4f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);

        Frames(15);
        // 15 of 30 frames is half the run: 1 + (0.4 - 1) * 0.5 = 0.7.
        Assert.Equal(0.7f, T.LocalScale.X, 1e-4f);
        Frames(14);
        // One frame is still missing, so rounding in the summed frame times must not finish the
        // tween early.
        Assert.NotEqual(0.4f, T.LocalScale.X);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, completions);

        Frames(1);
        // The comparison is exact: the end value has to be hit without interpolation error, and Y
        // and Z must stay untouched.
        Assert.Equal(new Vector3(0.4f, 2, 3), T.LocalScale);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);

        Frames(30);
        Assert.Equal(1, completions);
        // A finished tween kills itself unless SetAutoKill(false) was called, so it is dead and
        // gone from the runner here.
        Assert.False(tween.IsAlive);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0, true, 1)]   // snapped in the frame it was started, before it ever ran
    [InlineData(10, true, 1)]  // snapped mid-run
    [InlineData(40, true, 1)]  // already finished and killed: nothing left to do, target already at the end
    [InlineData(40, false, 2)] // finished but kept alive: restarted and completed again
    public void Restart_then_complete_puts_the_target_at_the_end_and_fires_the_callback(int framesBefore, bool autoKill, int expectedCallbacks)
    {
        int completions = 0;
        var tween = T.TweenScaleX(0.4f, 0.5f).SetEase(Ease.OutElastic).SetAutoKill(autoKill).OnComplete(() => completions++);
        Frames(framesBefore);

        tween.Restart();
        tween.Complete();

        Assert.Equal(0.4f, T.LocalScale.X);
        Assert.Equal(expectedCallbacks, completions);
        // More frames than the tween lasts, to show that after Complete it neither moves the
        // target nor fires again.
        Frames(40);
        Assert.Equal(0.4f, T.LocalScale.X);
        Assert.Equal(expectedCallbacks, completions);
    }

    [Fact]
    public void Restart_goes_back_to_the_captured_start_and_waits_the_delay_again()
    {
        var tween = T.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false);
        Frames(10);
        T.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: the start is read after it
        Frames(20);
        // 30 frames have used up the 0.5 s delay, so the run is only now starting, from the 2 set
        // meanwhile.
        Assert.Equal(2f, T.LocalPosition.X, 1e-4f);
        Frames(15);
        // Half of the way from 2 to 1; a start read when the tween was made would give another
        // midpoint.
        Assert.Equal(1.5f, T.LocalPosition.X, 1e-3f);
        Frames(15);
        Assert.Equal(1f, T.LocalPosition.X);
        Assert.True(tween.IsComplete);

        tween.Restart();
        // Restart writes the captured start back at once, before any frame runs. The next 30
        // frames are the delay again, and the 30 after them the run.
        Assert.Equal(2f, T.LocalPosition.X);
        Assert.True(tween.IsPlaying);
        Frames(30);
        Assert.Equal(2f, T.LocalPosition.X, 1e-4f);
        Frames(30);
        Assert.Equal(1f, T.LocalPosition.X);
    }

    [Theory]
    [InlineData(false, 0.2f, 0)]
    [InlineData(true, 0.4f, 1)]
    public void Kill_stops_the_tween_and_completes_only_when_asked(bool complete, float expectedX, int expectedCallbacks)
    {
        T.LocalPosition = Vector3.Zero;
        int completions = 0;
        var tween = T.TweenLocalPositionX(0.4f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Frames(15);

        // Killed halfway, the target stays at 0.2. With complete set it goes to the end, 0.4, and
        // the callback fires once.
        tween.Kill(complete);
        Frames(30);

        Assert.Equal(expectedX, T.LocalPosition.X, 1e-4f);
        Assert.Equal(expectedCallbacks, completions);
        Assert.False(tween.IsAlive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopKind.Restart, 0.2f, 1f)]
    [InlineData(LoopKind.Yoyo, 0.8f, 0f)]
    [InlineData(LoopKind.Incremental, 1.2f, 2f)]
    public void Two_loops_of_each_kind(LoopKind kind, float inSecondRun, float atEnd)
    {
        int completions = 0;
        T.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, kind).OnComplete(() => completions++);

        Frames(36); // 0.6 s: a fifth into the second run
        // At a fifth of the second run, Restart has begun again from 0 and gives 0.2, Yoyo is on
        // its way back from 1 and gives 0.8, and Incremental goes on from 1 and gives 1.2.
        Assert.Equal(inSecondRun, T.LocalPosition.X, 1e-3f);
        Assert.Equal(0, completions);
        Frames(24);
        Assert.Equal(atEnd, T.LocalPosition.X, 1e-5f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_loops_never_finish_until_completed_at_the_end_of_the_current_run()
    {
        int completions = 0;
        var tween = T.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Incremental).OnComplete(() => completions++);
        Frames(60 * 10 + 6); // 10.1 s: run 20

        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completions);
        // 10.1 s / 0.5 s = 20.2 runs, and each full run adds 1. With no last loop to go to,
        // Complete moves to the end of the run in progress, at 21.
        Assert.Equal(20.2f, T.LocalPosition.X, 1e-2f);
        tween.Complete();
        Assert.Equal(21f, T.LocalPosition.X, 1e-4f);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(1, 90f)]
    [InlineData(2, 180f)]
    public void Rotation_tween_turns_to_its_euler_end_and_incremental_loops_keep_turning(int loops, float expectedYaw)
    {
        T.TweenLocalRotation(new Vector3(0, 90, 0), 0.5f).SetLoops(loops, LoopKind.Incremental);
        Frames(30 * loops);

        // A yaw turns forward to (sin, 0, cos), so 90 degrees points along +X and 180 along -Z.
        // Comparing directions avoids Euler angles, where different triples can mean the same
        // rotation.
        var expected = new Vector3(MathF.Sin(expectedYaw * MathF.PI / 180f), 0, MathF.Cos(expectedYaw * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, T.Forward) < 1e-4f, $"forward {T.Forward}");
    }

    [Fact]
    public void Tween_of_a_destroyed_object_is_dropped_without_completing()
    {
        var other = _runtime.Scenes.ActiveScene.CreateObject("Other");
        int completions = 0;
        var a = T.TweenScale(2f, 1f).OnComplete(() => completions++);
        T.TweenLocalPositionZ(1f, 1f).OnComplete(() => completions++);
        var kept = other.Transform.TweenScale(2f, 1f);
        Frames(5);
        Assert.Equal(3, _runtime.Tweens.ActiveCount);

        _obj.Destroy();
        // The count is read after a frame has run, when the two tweens of the destroyed object
        // must be gone and the one on the other object remains.
        Frames(1);

        Assert.Equal(1, _runtime.Tweens.ActiveCount);
        Assert.False(a.IsAlive);
        Assert.True(kept.IsPlaying);
        // Completing a dropped tween by hand must do nothing, so the callback count is still 0 at
        // the end.
        a.Complete();
        // The kept tween has now had 66 frames, more than the 60 it lasts, so it has finished too
        // and the runner is empty.
        Frames(60);
        Assert.Equal(0, completions);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Paused_game_clock_and_paused_tween_both_hold_it()
    {
        int completions = 0;
        var tween = T.TweenScaleY(0f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Frames(10);
        float held = T.LocalScale.Y;

        // Frames still run at time scale 0 but bring no game time, so a hundred of them must not
        // move the value at all.
        _runtime.Clock.TimeScale = 0;
        Frames(100);
        Assert.Equal(held, T.LocalScale.Y);
        _runtime.Clock.TimeScale = 1;

        tween.Pause();
        Frames(100);
        Assert.Equal(held, T.LocalScale.Y);
        Assert.False(tween.IsPlaying);
        tween.Play();

        // 10 frames ran before the two holds, so 20 remain: the nineteenth must not finish the
        // tween and the twentieth must.
        Frames(19);
        Assert.Equal(0, completions);
        Frames(1);
        Assert.Equal(0f, T.LocalScale.Y);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tween_started_by_a_completion_callback_first_moves_on_the_next_frame()
    {
        T.LocalPosition = Vector3.Zero;
        Tween? next = null;
        // Lasts a single frame, so its callback adds a new tween while the runner is still working
        // through that frame.
        T.TweenScaleX(2f, 1 / 60f).OnComplete(() => next = T.TweenLocalPositionX(1f, 1f).SetEase(Ease.Linear));

        Frames(1);
        Assert.NotNull(next);
        Assert.Equal(0f, T.LocalPosition.X);
        // The finished tween is already off the count and the new one is on it, though not yet
        // advanced.
        Assert.Equal(1, _runtime.Tweens.ActiveCount);

        Frames(1);
        Assert.Equal(1 / 60f, T.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void Kill_tweens_of_a_transform_leaves_others_running()
    {
        var other = _runtime.Scenes.ActiveScene.CreateObject("Other");
        T.TweenScale(2f, 1f);
        T.TweenLocalPositionY(1f, 1f);
        var kept = other.Transform.TweenScale(2f, 1f);

        // Both tweens die before a frame has run, so the scale checked below must still be the
        // untouched One.
        Assert.Equal(2, T.KillTweens());
        Frames(1);

        Assert.Equal(Vector3.One, T.LocalScale);
        Assert.Equal(1, _runtime.Tweens.ActiveCount);
        Assert.True(kept.IsPlaying);
    }

    [Fact]
    public void A_reused_tween_is_a_fresh_tween_and_only_a_dropped_one_is_reused()
    {
        T.LocalScale = Vector3.One;
        int oldCallbacks = 0;
        var first = T.TweenScaleY(0.5f, 0.1f).SetEase(Ease.Linear).SetDelay(0.2f).SetLoops(2, LoopKind.Yoyo).OnComplete(() => oldCallbacks++);

        // Alive, then dead but still held by the runner until the end of its frame: a new tween each time.
        var whileAlive = T.TweenScaleX(2f, 0.1f, reuse: first);
        Assert.NotSame(first, whileAlive);
        first.Kill();
        var whileListed = T.TweenScaleX(2f, 0.1f, reuse: first);
        Assert.NotSame(first, whileListed);
        Frames(10);
        Assert.Equal(2f, T.LocalScale.X);

        // Dropped: made over into the new tween, with none of the old settings and a start read anew.
        T.LocalScale = new Vector3(1, 3, 1);
        var reused = T.TweenScaleY(1f, 0.5f, reuse: first);
        Assert.Same(first, reused);
        Assert.True(reused.IsPlaying);
        Assert.Equal((TweenProperty.ScaleY, 0.5f, 0f, 1, Tween.DefaultEase), (reused.Property, reused.Duration, reused.Delay, reused.Loops, reused.Ease));
        // A tween made without reuse on an equal target serves as the reference. The two must
        // agree exactly in each of 31 frames, one more than the 0.5 s run needs, so a leftover
        // delay, loop or ease would show.
        var fresh = _runtime.Scenes.ActiveScene.CreateObject("Fresh").Transform;
        fresh.LocalScale = new Vector3(1, 3, 1);
        fresh.TweenScaleY(1f, 0.5f);
        for (int i = 0; i < 31; i++)
        {
            Frames(1);
            Assert.Equal(fresh.LocalScale.Y, T.LocalScale.Y);
        }
        Assert.Equal(1f, T.LocalScale.Y);
        Assert.False(reused.IsAlive);
        // The reused tween has completed its new run, yet the callback given to it in its earlier
        // use must stay silent.
        Assert.Equal(0, oldCallbacks);
    }
}
