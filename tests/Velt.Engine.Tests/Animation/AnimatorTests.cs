/*
 * Checks how an animator keeps its current state, that state's running time and its named
 * parameters. xUnit builds a new instance of the class per test, so the constructor gives each
 * test its own runtime and an animator whose default state is Run, and Dispose ends that runtime.
 * Tests move time by running whole frames through Frames and then read the animator back, so an
 * expected time is the frame count over 60, scaled by clock and animator speed.
 */
namespace Velt.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _animator = _runtime.Scenes.ActiveScene.CreateObject("Runner").AddComponent<Animator>();
        _animator.DefaultState = "Run";
    }

    public void Dispose() => _runtime.Dispose();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _runtime.RunFrame(1 / 60.0);
    }

    [Fact]
    public void Starts_in_the_default_state_and_play_switches_at_once_with_a_fresh_state_time()
    {
        Assert.Equal("Run", _animator.CurrentState);
        Frames(30);
        Assert.Equal(0.5f, _animator.StateTime, 1e-4f);

        // No frame runs between this call and the checks below, so the switch and the reset to 0
        // must happen inside Play itself.
        _animator.Play("Stun");
        Assert.Equal("Stun", _animator.CurrentState);
        Assert.True(_animator.IsInState("Stun"));
        Assert.Equal(0f, _animator.StateTime);

        // State time follows scaled game time: 60 frames at half scale add 60 / 60 * 0.5 = 0.5 s.
        _runtime.Clock.TimeScale = 0.5;
        Frames(60);
        Assert.Equal(0.5f, _animator.StateTime, 1e-4f);

        // Playing the state already current restarts it rather than being ignored.
        _animator.Play("Stun");
        Assert.Equal(0f, _animator.StateTime);
    }

    [Fact]
    public void State_time_runs_only_while_enabled_at_each_animators_own_speed_and_stays_with_a_destroyed_one()
    {
        var fast = _runtime.Scenes.ActiveScene.CreateObject("Fast").AddComponent<Animator>();
        fast.Speed = 2;
        Frames(30);
        _animator.Enabled = false;
        Frames(30);
        _animator.Enabled = true;
        fast.SceneObject.Destroy();
        Frames(30);

        // Frames 1 to 30 and 61 to 90 count, 60 / 60 = 1 s; the 30 frames spent disabled add
        // nothing and do not reset the time.
        Assert.Equal(1f, _animator.StateTime, 1e-4f);
        // The frame of the call still counts: a destruction takes effect at its end.
        Assert.Equal(61 * 2 / 60f, fast.StateTime, 1e-4f);
        Assert.Equal(2f, fast.Speed);
        // Made after a destruction, it may take the destroyed one's place: it starts from its own clock.
        var next = _runtime.Scenes.ActiveScene.CreateObject("Next").AddComponent<Animator>();
        Frames(30);
        Assert.Equal(0.5f, next.StateTime, 1e-4f);
        Assert.Equal(1f, next.Speed);
    }

    [Fact]
    public void Parameters_are_kept_by_name_and_missing_ones_read_as_defaults()
    {
        Assert.Equal(0f, _animator.GetFloat("Speed"));
        Assert.False(_animator.GetBool("Crawl"));

        _animator.SetFloat("Speed", 1f);
        _animator.SetBool("Crawl", true);
        _animator.SetInt("Lane", 2);
        _animator.SetFloat("Speed", 0.25f);
        _animator.Play("Die");

        Assert.Equal(0.25f, _animator.GetFloat("Speed"));
        Assert.True(_animator.GetBool("Crawl"));
        Assert.Equal(2, _animator.GetInt("Lane"));
        Assert.Equal(0f, _animator.GetFloat("speed")); // names are case-sensitive

        _animator.SetTrigger("Jump");
        Assert.True(_animator.ConsumeTrigger("Jump"));
        Assert.False(_animator.ConsumeTrigger("Jump"));
    }

    [Fact]
    public void Setting_a_float_again_keeps_it_and_every_change_between_is_kept_too()
    {
        // Runners set the same speed over and over: each write must still leave the table exact.
        _animator.SetFloat("Speed", 0f);
        Assert.True(_animator.Floats.ContainsKey("Speed"));
        _animator.SetFloat("Speed", 0f);
        _animator.SetFloat("Lean", 1f);
        _animator.SetFloat("Speed", 1f);
        _animator.SetFloat("Lean", 1f);
        Assert.Equal(1f, _animator.GetFloat("Speed"));

        _animator.SetFloat("Speed", 0f);
        // -0f == 0f is true, so a shortcut that skips equal writes by == would lose the sign; the
        // stored bits must change.
        _animator.SetFloat("Speed", -0f);
        Assert.True(float.IsNegative(_animator.GetFloat("Speed")));
        // A separate string object with the same characters must reach the same entry, so names
        // match by content and the count below stays at two.
        _animator.SetFloat(new string("Speed".AsSpan()), 2f);
        _animator.SetFloat("Speed", 2f);
        Assert.Equal(2f, _animator.GetFloat("Speed"));
        Assert.Equal(2, _animator.Floats.Count);
        Assert.Throws<ArgumentNullException>(() => _animator.SetFloat(null!, 0f));
    }
}
