/*
 * Checks that footstep sounds follow a runner's movement. A scene with one runner joins an
 * animator, an audio source, a sound player and the footstep component; tests set the animator's
 * speed parameter, run frames at 60 per second and count what the silent audio recorded. The sound
 * switch, the clock's time scale and the component's enabled state are each used to silence the
 * steps.
 */
using Velt.Engine;
using VeltFramework.Game.Sound;

namespace Velt.Game.Tests.UI;

public sealed class FootstepSoundTests : IDisposable
{
    private readonly SilentAudio _audio = new();
    private readonly EngineRuntime _rt;
    private readonly AudioClip _step = new() { Name = "Footstep" };
    private Animator _animator = null!;
    private PlaySound _sound = null!;
    private FootstepSound _footsteps = null!;

    public FootstepSoundTests() => _rt = new EngineRuntime(new EngineOptions { Audio = _audio });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Needs to run first in a test, because the component fields are assigned while the scene
    /// loads.
    /// </summary>
    private void Build(float interval = 0.3f)
    {
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            var runner = s.CreateObject("Runner");
            _animator = runner.AddComponent<Animator>();
            var source = runner.AddComponent<AudioSource>();
            _sound = runner.AddComponent(new PlaySound().With("source", source)) as PlaySound ?? throw new InvalidOperationException();
            // The interval and references are set before attaching, so the component never starts
            // without them.
            _footsteps = runner.AddComponent(new FootstepSound()
                .With("animator", _animator).With("playSound", _sound).With("clip", _step).With("interval", interval)) as FootstepSound
                ?? throw new InvalidOperationException();
        })]);
        _rt.Scenes.LoadNow("Game");
    }

    /// <summary>Runs the frames of <paramref name="seconds"/> and returns the steps played meanwhile.</summary>
    private int StepsOver(double seconds)
    {
        int before = _audio.Played.Count;
        // Rounding keeps a product that falls just below a whole number from losing a frame.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) _rt.RunFrame(1 / 60.0);
        return _audio.Played.Count - before;
    }

    [Fact]
    public void Steps_play_the_clip_every_interval_while_the_runner_moves_and_stop_when_it_stands()
    {
        Build();
        Assert.Equal(0, StepsOver(1));

        _animator.SetFloat(FootstepSound.SpeedParameter, 1);
        // 3 s / 0.3 s = 10.
        Assert.Equal(10, StepsOver(3)); // 0.3 s apart: one step per interval, no burst at the start
        Assert.All(_audio.Played, p => Assert.Same(_step, p.Clip));
        Assert.All(_audio.Played, p => Assert.Equal(1f, p.Volume));

        _animator.SetFloat(FootstepSound.SpeedParameter, 0);
        Assert.Equal(0, StepsOver(1));
    }

    [Fact]
    public void Sound_off_a_paused_clock_or_a_disabled_component_play_nothing()
    {
        Build();
        _animator.SetFloat(FootstepSound.SpeedParameter, 1);
        _sound.DisableSound();
        Assert.Equal(0, StepsOver(1));
        _sound.EnableSound();

        // Frames still run at time scale 0, but game time stands still, so no interval passes.
        _rt.Clock.TimeScale = 0;
        Assert.Equal(0, StepsOver(1));
        _rt.Clock.TimeScale = 1;

        _footsteps.Enabled = false;
        Assert.Equal(0, StepsOver(1));
    }

    [Fact]
    public void Disabling_and_enabling_again_keeps_one_chain_of_steps()
    {
        Build(interval: 0.5f);
        _animator.SetFloat(FootstepSound.SpeedParameter, 1);
        // Stops partway through the first 0.5 s interval, so a step is still pending when the
        // toggling begins.
        StepsOver(0.2);
        for (int i = 0; i < 3; i++)
        {
            _footsteps.Enabled = false;
            _footsteps.Enabled = true;
        }
        Assert.Equal(3, StepsOver(1.9)); // at 0.7, 1.2 and 1.7 s from the last enabling
        // Each enabling schedules a step; a single pending call shows that the earlier ones were
        // cancelled.
        Assert.Equal(1, _rt.DelayedCalls.PendingCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_interval_too_small_to_mean_anything_steps_at_the_shortest_one(float interval)
    {
        Build(interval);
        _animator.SetFloat(FootstepSound.SpeedParameter, 1);
        // One step fewer is accepted, since intervals are met on frame boundaries.
        Assert.InRange(StepsOver(1), (int)(1 / FootstepSound.MinInterval) - 1, (int)(1 / FootstepSound.MinInterval));
    }
}
