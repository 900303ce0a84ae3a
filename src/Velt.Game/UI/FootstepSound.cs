using Velt.Engine;

namespace VeltFramework.Game.Sound;

/// <summary>
/// Plays a footstep clip every <c>interval</c> seconds of game time while the runner's animator has
/// a "Speed" above 0. The steps run on the game clock, so they stop while the game is paused, and
/// through the runner's <see cref="PlaySound"/>, so the sound switch mutes them.
/// </summary>
public sealed class FootstepSound : Component
{
    public const string SpeedParameter = "Speed";

    /// <summary>The shortest interval: a smaller authored one would step every frame.</summary>
    public const float MinInterval = 0.05f;

    private static readonly Action<Component> Step = static c => ((FootstepSound)c).OnStep();

    [Authored, Required] private Animator animator = null!;
    [Authored, Required] private PlaySound playSound = null!;
    [Authored, Required] private AudioClip clip = null!;
    [Authored] private float interval = 0.3f;

    /// <summary>Seconds between steps.</summary>
    public float Interval => float.IsFinite(interval) ? Math.Max(MinInterval, interval) : 0.3f;

    // A disabled period's pending step is dropped by the clock, so each enabling starts one chain.
    protected override void OnEnabled() => Runtime.DelayedCalls.Schedule(this, Interval, Step, endWhenDisabled: true);

    private void OnStep()
    {
        if (EngineObject.IsAlive(animator) && animator.GetFloat(SpeedParameter) > 0f && EngineObject.IsAlive(playSound) && clip is not null)
            playSound.PlaySoundByClip(clip);
        Runtime.DelayedCalls.Schedule(this, Interval, Step, endWhenDisabled: true);
    }
}
