using R3;

namespace GameAssets.Scripts.Network;

/// <summary>
/// A network operation seen as a stream of its results: subscribe, then <see cref="Process"/>.
/// A success emits its value and completes, a failure signals its error, and a partial result is
/// emitted without completing. Disposing it ends the stream for good: later emissions and
/// subscriptions fail.
/// </summary>
public abstract class NetworkOperation<T> : Observable<T>, IDisposable
{
    protected readonly Subject<T> requestSubject = new();

    // The subject gets an observer of its own: an R3 observer takes exactly one upstream subscription.
    protected override IDisposable SubscribeCore(Observer<T> observer) =>
        requestSubject.Subscribe(observer, static (value, o) => o.OnNext(value), static (error, o) => o.OnErrorResume(error), static (result, o) => o.OnCompleted(result));

    /// <summary>Starts the operation.</summary>
    public abstract void Process();

    protected void RaiseOnSuccess(T data)
    {
        requestSubject.OnNext(data);
        requestSubject.OnCompleted();
    }

    protected void RaiseOnFail(Exception error)
    {
        requestSubject.OnCompleted(Result.Failure(error));
        // A stream that has signalled its error ignores this.
        requestSubject.OnCompleted();
    }

    protected void RaiseOnNext(T data) => requestSubject.OnNext(data);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) requestSubject.Dispose();
    }
}
