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

    // Spring-back tweens kept for reuse, so a recovery makes no new ones. Recoveries closer together
    // than a spring back lasts (the player's, hit again while down) need a few at once; the set grows
    // to what that takes, up to a bound.
    private const int MaxSpareSpringBacks = 8;
    private Tween[] modelSpringBacks = [];
    private Tween[] spineSpringBacks = [];

    private bool quickRecoveries;

    protected override void OnCreated()
    {
        // Made while the race is set up, so not even a runner's first knock-down allocates: one
        // spare spring back and the animator's crawl flag (false reads the same as unset).
        modelSpringBacks = [Runtime.Tweens.Spare(objectModel.Transform)];
        spineSpringBacks = [Runtime.Tweens.Spare(spine)];
        animator.SetBool(CrawlParameter, false);
        if (quickRecoveries) MakeAllSpringBacks();
    }

    /// <summary>
    /// For a runner that recovers again and again in quick succession (the player's, hit again while
    /// down): every spring back it may need at once is made with the race, not during it.
    /// </summary>
    public void PrepareQuickRecoveries()
    {
        quickRecoveries = true;
        if (modelSpringBacks.Length > 0) MakeAllSpringBacks();
    }

    private void MakeAllSpringBacks()
    {
        while (modelSpringBacks.Length < MaxSpareSpringBacks) modelSpringBacks = [.. modelSpringBacks, Runtime.Tweens.Spare(objectModel.Transform)];
        while (spineSpringBacks.Length < MaxSpareSpringBacks) spineSpringBacks = [.. spineSpringBacks, Runtime.Tweens.Spare(spine)];
    }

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
        var model = objectModel.Transform.TweenScale(Vector3.One, TweenSeconds, Spent(modelSpringBacks)).SetEase(Ease.OutElastic);
        Keep(ref modelSpringBacks, model);
        animationTween?.Kill();
        animationTween = spine.TweenScaleY(1f, TweenSeconds, Spent(spineSpringBacks)).SetEase(Ease.OutElastic);
        Keep(ref spineSpringBacks, animationTween);
    }

    /// <summary>A kept tween that is done with, or null when all are still playing.</summary>
    private static Tween? Spent(Tween[] spares)
    {
        foreach (var t in spares)
        {
            if (t.IsSpent) return t;
        }
        return null;
    }

    private static void Keep(ref Tween[] spares, Tween tween)
    {
        if (Array.IndexOf(spares, tween) < 0 && spares.Length < MaxSpareSpringBacks) spares = [.. spares, tween];
    }
}
