using System.Text;
using GameAssets.Scripts.Network;
using R3;
using Velt.Engine;

namespace VeltFramework.Network;

/// <summary>
/// An HTTP POST of a text body as a stream of response texts: subscribe, then <see cref="Process"/>.
/// Each request that succeeds emits its body once, without completing; a failure signals its error.
/// Results arrive on the main thread, on the first rendered frame after the exchange ends, never
/// inside the call that started it. Only http and https addresses are sent to, within a timeout
/// and a cap on the response body; a request bound to an <see cref="Owner"/> is cancelled when the
/// owner is destroyed, with its scene.
/// </summary>
public class Post : NetworkOperation<string>
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxResponseBytes = 1024 * 1024;

    private readonly string url;
    private readonly string postData;
    private readonly Dictionary<string, string> headers;
    private readonly List<Request> pending = [];
    private bool disposed;

    public Post(string url, string postData, Dictionary<string, string> headers)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.postData = postData ?? throw new ArgumentNullException(nameof(postData));
        this.headers = headers ?? throw new ArgumentNullException(nameof(headers));
    }

    /// <summary>A POST of the body "0" with no headers of its own.</summary>
    public Post(string url) : this(url, "0", []) { }

    public string Url => url;

    public string PostData => postData;

    public IReadOnlyDictionary<string, string> Headers => headers;

    /// <summary>How long a request may take from start to the last byte of its answer.</summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    /// <summary>The largest response body accepted; a larger one fails the request.</summary>
    public int MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    /// <summary>When set, requests still running when this component is destroyed are cancelled and fail.</summary>
    public Component? Owner { get; init; }

    /// <summary>The runtime whose network, clock and frames the requests use; the owner's when left out.</summary>
    public EngineRuntime? Runtime { get; init; }

    /// <summary>Requests started and not yet delivered.</summary>
    public int PendingCount => pending.Count;

    public override void Process()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var runtime = Runtime ?? Owner?.Runtime ?? throw new InvalidOperationException($"{this}: set its Runtime or Owner, the engine that delivers its answer.");
        if (Check() is { } refusal)
        {
            RaiseOnFail(refusal);
            return;
        }
        if (Owner is { IsDestroyed: true })
        {
            RaiseOnFail(new OperationCanceledException($"{this}: its owner is gone."));
            return;
        }
        var cancel = new CancellationTokenSource();
        var ownerGone = Owner is null ? default : Owner.DestroyToken.UnsafeRegister(static c => ((CancellationTokenSource)c!).Cancel(), cancel);
        var uri = new Uri(url, UriKind.Absolute);
        var body = Encoding.UTF8.GetBytes(postData);
        var copy = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        var limits = new HttpLimits(Timeout, MaxResponseBytes);
        // Started on the pool so that nothing of the exchange (not even name lookup) holds up a frame.
        var client = runtime.Http;
        var clock = runtime.WallClock;
        var exchange = Task.Run(() => HttpExchange.PostAsync(client, clock, uri, body, copy, limits, cancel.Token), CancellationToken.None);
        var request = new Request(cancel, ownerGone, exchange);
        pending.Add(request);
        runtime.Streams.Frames.Register(new Delivery(this, exchange, request));
    }

    /// <summary>Why the request must not be sent, or null.</summary>
    private Exception? Check()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return new ArgumentException($"'{url}' is not an absolute http or https address.");
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return new NotSupportedException($"Only http and https addresses can be posted to, not {uri.Scheme}: '{url}'.");
        if (Timeout <= TimeSpan.Zero) return new ArgumentOutOfRangeException(nameof(Timeout), Timeout, "The timeout must be positive.");
        if (MaxResponseBytes < 0) return new ArgumentOutOfRangeException(nameof(MaxResponseBytes), MaxResponseBytes, "The response cap cannot be negative.");
        foreach (var (name, value) in headers)
        {
            if (!IsToken(name)) return new ArgumentException($"'{name}' is not a valid header name.");
            if (value is null || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                return new ArgumentException($"The value of the header '{name}' holds a line break or is missing.");
        }
        return null;
    }

    private static bool IsToken(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
        {
            bool ok = char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c, StringComparison.Ordinal);
            if (!ok) return false;
        }
        return true;
    }

    private void Deliver(Task<string> exchange, Request request)
    {
        pending.Remove(request);
        request.OwnerGone.Dispose();
        bool cancelled = request.Cancel.IsCancellationRequested;
        request.Cancel.Dispose();
        if (disposed) return;
        if (exchange.IsCompletedSuccessfully && !cancelled) RaiseOnNext(exchange.Result);
        else if (cancelled) RaiseOnFail(new OperationCanceledException($"{this}: cancelled, its owner is gone."));
        else RaiseOnFail(exchange.Exception?.InnerException ?? new HttpRequestException($"{this} failed."));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !disposed)
        {
            disposed = true;
            foreach (var r in pending) r.Cancel.Cancel();
        }
        base.Dispose(disposing);
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "HttpRequest: {0} - {1}: {2}", GetType().FullName, "url", url);

    /// <summary>A running request: its cancellation, and its link to the owner's destruction.</summary>
    private sealed record Request(CancellationTokenSource Cancel, CancellationTokenRegistration OwnerGone, Task Exchange);

    /// <summary>Ends when every exchange started so far has ended, however it ended; the answers still arrive at a frame.</summary>
    internal Task WhenExchangesEnd()
    {
        var running = new Task[pending.Count];
        for (int i = 0; i < running.Length; i++) running[i] = pending[i].Exchange;
        return Task.WhenAll(running).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Watches one exchange from the rendered-frame provider and hands its end to the main thread.</summary>
    private sealed class Delivery(Post post, Task<string> exchange, Request request) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            if (!exchange.IsCompleted) return true;
            post.Deliver(exchange, request);
            return false;
        }
    }
}
