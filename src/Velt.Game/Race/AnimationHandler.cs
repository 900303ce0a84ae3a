using System.Numerics;
using Velt.Engine;

/// <summary>
/// Drives a runner's look: animator parameters and states, and the two squash effects (a sideways
/// clap on the model, a top-down fist on the spine) with their elastic spring back.
/// </summary>
public sealed class AnimationHandler : Component
{
    public const string SpeedParameter = "Speed";
    public const string CrawlParameter = "Crawl";
    public const string RunState = "Run";
    public const string DieState = "Die";
    public const string StunState = "Stun";
    private const float TweenSeconds = 0.5f;

    [Authored, Required] private Animator animator = null!;
    [Authored, Required] private SceneObject objectModel = null!;
    [Authored, Required] private Transform spine = null!;

    /// <summary>The last squash or spring-back tween started on the spine or the model.</summary>
    public Tween? animationTween;

    // The last spring-back tweens: every recovery plays the same two, so a finished pair is reused
    // instead of making two new tweens for each knock-down.
    private Tween? modelSpringBack;
    private Tween? spineSpringBack;

    public void PlayRunAnimation() => animator.SetFloat(SpeedParameter, 1);

    public void PlayIdleAnimation() => animator.SetFloat(SpeedParameter, 0);

    public void PlayDieAnimation() => animator.Play(DieState);

    public void SetDefaultStates()
    {
        animator.Play(RunState);
        animator.SetFloat(SpeedParameter, 0);
    }

    public void CrawlAnimation(bool state) => animator.SetBool(CrawlParameter, state);

    public void PlaySmashAnimation() => animator.Play(StunState);

    public void PlayClappAnim() =>
        animationTween = objectModel.Transform.TweenScaleX(0.4f, TweenSeconds).SetEase(Ease.OutElastic);

    public void PlayFistAnim() =>
        animationTween = spine.TweenScaleY(0.3f, TweenSeconds).SetEase(Ease.OutElastic);

    /// <summary>Snaps the last squash to its end, then springs the model and the spine back to normal size.</summary>
    public void OnTweenAnimComplete()
    {
        if (animationTween is not null)
        {
            animationTween.Restart();
            animationTween.Complete();
        }
        modelSpringBack = objectModel.Transform.TweenScale(Vector3.One, TweenSeconds, modelSpringBack).SetEase(Ease.OutElastic);
        animationTween?.Kill();
        animationTween = spineSpringBack = spine.TweenScaleY(1f, TweenSeconds, spineSpringBack).SetEase(Ease.OutElastic);
    }
}
