using R3;
using Velt.Engine;
using VeltFramework.Game.UI;

namespace GameAssets.Scripts;

/// <summary>
/// Softens the swings between camera zones for a player who asked for reduced motion: the rig's
/// blends take at least <see cref="ReducedBlendSeconds"/> with a gentle ease, and go back to the
/// authored blend when the choice is turned off again, at once, mid-race too.
/// </summary>
public sealed class CameraComfort : Component
{
    /// <summary>The shortest blend between two cameras under reduced motion.</summary>
    public const float ReducedBlendSeconds = 1.5f;

    [Authored, Required] private CameraRig rig = null!;
    private float authoredSeconds;
    private Ease authoredEase;

    protected override void OnCreated()
    {
        authoredSeconds = rig.BlendSeconds;
        authoredEase = rig.BlendEase;
    }

    protected override void OnEnabled() =>
        Runtime.Streams.EveryValueChanged(this, static c => PlayerSettings.ReducedMotion(c.Runtime.Settings))
            .TakeUntilDisable(this)
            .Subscribe(this, static (reduced, c) => c.Apply(reduced));

    private void Apply(bool reduced)
    {
        rig.BlendSeconds = reduced ? MathF.Max(authoredSeconds, ReducedBlendSeconds) : authoredSeconds;
        rig.BlendEase = reduced ? Ease.InOutSine : authoredEase;
    }
}
