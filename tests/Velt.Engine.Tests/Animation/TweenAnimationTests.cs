/*
 * Runs TweenAnimation components inside a real EngineRuntime and reads the results off transforms
 * and the runtime's count of active tweens. Each test gets its own runtime and one object, sets a
 * component up through Add, then steps time with Frames. Settings must be in place before the
 * first frame, because that is when an auto-playing tween is built. Add's linear half-second tween
 * lasts 30 frames, so progress is simply frames divided by 30.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Animation;

public sealed class TweenAnimationTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly SceneObject _obj;

    public TweenAnimationTests() => _obj = _runtime.Scenes.ActiveScene.CreateObject("Prop");

    public void Dispose() => _runtime.Dispose();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _runtime.RunFrame(1 / 60.0);
    }

    // Fields set right after adding still count: the tween is built at the first-enabled moment.
    private TweenAnimation Add(TweenAnimationKind kind, Vector3 end, bool autoPlay = true, bool autoKill = true)
    {
        var anim = _obj.AddComponent<TweenAnimation>();
        anim.Kind = kind;
        anim.EndValue = end;
        anim.Duration = 0.5f;
        anim.Ease = Ease.Linear;
        anim.AutoPlay = autoPlay;
        anim.AutoKill = autoKill;
        return anim;
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 1f)]
    public void Auto_play_starts_the_tween_when_first_enabled(bool autoPlay, float expectedScale)
    {
        var anim = Add(TweenAnimationKind.Scale, new Vector3(2), autoPlay);
        // No frame has run yet, so even the auto-playing case has no tween here.
        Assert.Null(anim.Tween);

        Frames(30);

        Assert.Equal(new Vector3(expectedScale), _obj.Transform.LocalScale);
        // The component still holds its tween after the end value is reached, even with auto-kill
        // on.
        Assert.Equal(autoPlay, anim.Tween is not null);
    }

    [Fact]
    public void Restart_without_auto_kill_replays_from_the_captured_start_even_after_finishing()
    {
        var anim = Add(TweenAnimationKind.LocalMove, new Vector3(0, 0, 1), autoKill: false);
        int completions = 0;
        anim.Completed += () => completions++;
        Frames(30);
        Assert.Equal(1f, _obj.Transform.LocalPosition.Z);
        Assert.Equal(1, completions);
        var first = anim.Tween;

        anim.Restart();
        // Restart puts the start value back at once, without waiting for a frame.
        Assert.Equal(0f, _obj.Transform.LocalPosition.Z);
        Frames(15);
        Assert.Equal(0.5f, _obj.Transform.LocalPosition.Z, 1e-3f);

        // This run is cut at 15 of 30 frames and never completes, so the total below is 2 and not
        // 3.
        anim.Restart(); // mid-run
        Frames(30);
        Assert.Equal(1f, _obj.Transform.LocalPosition.Z);
        Assert.Equal(2, completions);
        Assert.Same(first, anim.Tween);
        // With auto-kill off, the finished tween stays counted as active, which is what lets
        // Restart reuse the same instance.
        Assert.Equal(1, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Restart_builds_the_tween_when_none_was_played_and_complete_and_kill_act_on_it()
    {
        var target = _runtime.Scenes.ActiveScene.CreateObject("Other").Transform;
        var anim = Add(TweenAnimationKind.Rotation, new Vector3(0, 90, 0), autoPlay: false);
        // The target is another object, so the turn must show there while the component's own
        // object keeps its identity rotation.
        anim.Target = target;
        Frames(2);

        anim.Restart();
        Assert.NotNull(anim.Tween);
        anim.Complete();
        // A 90 degree turn about Y leaves the target's forward along +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, target.Forward) < 1e-4f);
        Assert.Equal(Quaternion.Identity, _obj.Transform.LocalRotation);

        anim.AutoKill = false;
        anim.Kind = TweenAnimationKind.Scale;
        anim.EndValue = new Vector3(3);
        anim.Play(); // the last tween is dead: a new one is built from the current settings
        Frames(10);
        anim.Kill();
        Frames(30);
        // Killed after 10 of 30 frames, a third of the way from 1 to 3, the scale stays at about
        // 1.667 through the 30 frames that follow.
        Assert.Equal(1f + 2f / 3f, target.LocalScale.X, 1e-3f);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Disabling_holds_the_tween_and_destroying_kills_it()
    {
        var anim = Add(TweenAnimationKind.Scale, new Vector3(2));
        // Stopping at 10 of 30 frames leaves the tween midway, so a held scale cannot be mistaken
        // for a finished one.
        Frames(10);
        anim.Enabled = false;
        var held = _obj.Transform.LocalScale;
        Frames(30);
        Assert.Equal(held, _obj.Transform.LocalScale);

        anim.Enabled = true;
        Frames(10);
        Assert.NotEqual(held, _obj.Transform.LocalScale);

        _runtime.Destroy(anim);
        Frames(1);
        // Only 21 of the 30 frames have run with the tween enabled, so it cannot have ended by
        // itself; the zero comes from the destroy.
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }
}
