using R3;

namespace Velt.Engine;

/// <summary>
/// A stream that ends when the component's enabled period ends: downstream hears its completion and
/// the subscription to the source is disposed, as with a take-until on the component's disable
/// token, but through a slot on the component rather than a token registration. Subscribing while
/// the component is not enabled ends at once, without subscribing to the source.
/// </summary>
internal sealed class TakeUntilDisableStream<T>(Observable<T> source, Component component) : Observable<T>
{
    protected override IDisposable SubscribeCore(Observer<T> observer)
    {
        var take = new Take(observer, component);
        if (!component.AddPeriodEnd(take))
        {
            take.OnCompleted(Result.Success);
            return Disposable.Empty;
        }
        return source.Subscribe(take);
    }

    private sealed class Take(Observer<T> downstream, Component component) : Observer<T>, IEndsWithPeriod
    {
        public int PeriodSlot { get; set; } = -1;

        public void EndPeriod()
        {
            if (!IsDisposed) OnCompleted(Result.Success);
        }

        protected override void OnNextCore(T value) => downstream.OnNext(value);

        protected override void OnErrorResumeCore(Exception error) => downstream.OnErrorResume(error);

        protected override void OnCompletedCore(Result result) => downstream.OnCompleted(result);

        protected override void DisposeCore() => component.RemovePeriodEnd(this);
    }
}
