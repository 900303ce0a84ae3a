using R3;

namespace Velt.Engine;

/// <summary>The streams of one runtime: rendered frames, physics steps and the scaled game clock.</summary>
public sealed class GameStreams
{
    internal GameStreams(StepFrameProvider frames, StepFrameProvider physicsSteps, GameTimeProvider time)
    {
        Frames = frames;
        PhysicsSteps = physicsSteps;
        Time = time;
    }

    public StepFrameProvider Frames { get; }
    public StepFrameProvider PhysicsSteps { get; }
    public GameTimeProvider Time { get; }

    /// <summary>One value per physics step, from the step after the subscription on.</summary>
    public Observable<Unit> EveryPhysicsStep() => Observable.EveryUpdate(PhysicsSteps);

    /// <summary>One value per rendered frame, from the frame after the subscription on.</summary>
    public Observable<Unit> EveryFrame() => Observable.EveryUpdate(Frames);

    /// <summary>
    /// One value after <paramref name="seconds"/> of game time. Zero or less means the next rendered
    /// frame, which also comes while the game clock is paused.
    /// </summary>
    public Observable<Unit> Timer(double seconds) => seconds <= 0
        ? Observable.EveryUpdate(Frames).Take(1)
        : seconds >= NeverSeconds ? Observable.Never<Unit>() : Observable.Timer(TimeSpan.FromSeconds(seconds), Time);

    /// <summary>A value every <paramref name="seconds"/> of game time, the first one period after subscribing.</summary>
    public Observable<Unit> Interval(double seconds) => seconds >= NeverSeconds
        ? Observable.Never<Unit>()
        : Observable.Interval(TimeSpan.FromSeconds(Math.Max(seconds, 1e-4)), Time);

    /// <summary>
    /// A wait this long (about 3,000 years) outlasts any run of the game, so it never ends; a time
    /// span could not even hold one much longer.
    /// </summary>
    public const double NeverSeconds = 1e11;

    /// <summary>The current value at once, then each change, checked once per rendered frame.</summary>
    public Observable<TProperty> EveryValueChanged<TSource, TProperty>(TSource source, Func<TSource, TProperty> selector)
        where TSource : class => Observable.EveryValueChanged(source, selector, Frames);
}

public static class ComponentStreamExtensions
{
    /// <summary>Ends the subscription when the component is disabled or destroyed.</summary>
    public static Observable<T> TakeUntilDisable<T>(this Observable<T> source, Component component) =>
        new TakeUntilDisableStream<T>(source, component);

    /// <summary>Ends the subscription when the component is destroyed.</summary>
    public static Observable<T> TakeUntilDestroy<T>(this Observable<T> source, Component component) =>
        source.TakeUntil(component.DestroyToken);

    /// <summary>Disposes the subscription when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        var token = component.DestroyToken;
        if (token.IsCancellationRequested) disposable.Dispose();
        else token.UnsafeRegister(static d => ((IDisposable)d!).Dispose(), disposable);
        return disposable;
    }
}
