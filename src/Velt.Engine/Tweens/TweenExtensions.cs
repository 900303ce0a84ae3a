using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Starts tweens of a transform on its runtime's tween runner. A caller that starts the same kind of
/// tween again and again passes its last one as <c>reuse</c>, so a finished one is recycled (see
/// <see cref="TweenRunner.Start"/>).
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.Scale, end, duration, reuse);

    /// <summary>Tweens the whole scale to the same value on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.Scale, new Vector3(end), duration, reuse);

    public static Tween TweenScaleX(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.ScaleX, new Vector3(end, 0, 0), duration, reuse);

    public static Tween TweenScaleY(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.ScaleY, new Vector3(end, 0, 0), duration, reuse);

    public static Tween TweenScaleZ(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.ScaleZ, new Vector3(end, 0, 0), duration, reuse);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.LocalPosition, end, duration, reuse);

    public static Tween TweenLocalPositionX(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.LocalPositionX, new Vector3(end, 0, 0), duration, reuse);

    public static Tween TweenLocalPositionY(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.LocalPositionY, new Vector3(end, 0, 0), duration, reuse);

    public static Tween TweenLocalPositionZ(this Transform transform, float end, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.LocalPositionZ, new Vector3(end, 0, 0), duration, reuse);

    /// <summary>Turns the local rotation, the shortest way, to <paramref name="euler"/> (degrees, see <see cref="Tween.FromEulerDegrees"/>).</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 euler, float duration, Tween? reuse = null) =>
        Runner(transform).Start(transform, TweenProperty.LocalRotation, euler, duration, reuse);

    /// <summary>Kills the transform's live tweens; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Runner(transform).Kill(transform, complete);

    private static TweenRunner Runner(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.Runtime.Tweens;
    }
}
