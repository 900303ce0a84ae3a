using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velt.Game.Tests;

/// <summary>A request as the loopback server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// What the server answers: a status, a body (sent chunked, without a length, when asked) and optional
/// headers; a held answer waits until the test releases the held ones or the server stops.
/// </summary>
internal sealed record Answer(int Status = 200, string Body = "ok", bool Hold = false, Dictionary<string, string>? Headers = null, bool Chunked = false);

/// <summary>
/// A real HTTP server on 127.0.0.1 on a free port, for tests of the network code: it records every
/// request (bodies up to 64 KiB) and answers what <see cref="Respond"/> says. It can be stopped and
/// started again on the same port, to play a collector that is down for a while.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private const int MaxBody = 64 * 1024;

    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly SemaphoreSlim _arrivals = new(0);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpListener? _listener;

    public LoopbackServer(bool start = true)
    {
        Port = FreePort();
        if (start) Start();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>Decides the answer to each request; by default 200 "ok".</summary>
    public Func<ReceivedRequest, Answer> Respond { get; set; } = _ => new Answer();

    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>Waits until one more request than the last wait has arrived.</summary>
    public void WaitForRequest() => Assert.True(_arrivals.Wait(ExchangeFrames.HangGuard), "no request arrived");

    /// <summary>Lets every held answer go.</summary>
    public void Release() => _release.TrySetResult();

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Start()
    {
        var listener = new HttpListener();
        listener.Prefixes.Add(Url);
        listener.Start();
        _listener = listener;
        _ = Task.Run(() => AcceptLoop(listener));
    }

    public void Stop()
    {
        var listener = _listener;
        _listener = null;
        listener?.Close();
    }

    private async Task AcceptLoop(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var body = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while (body.Length < MaxBody && (read = await request.InputStream.ReadAsync(chunk).ConfigureAwait(false)) > 0) body.Write(chunk, 0, read);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in request.Headers.AllKeys)
            {
                if (name is not null) headers[name] = request.Headers[name] ?? string.Empty;
            }
            var received = new ReceivedRequest(request.HttpMethod, request.Url?.AbsolutePath ?? "/", headers, body.ToArray());
            _received.Enqueue(received);
            var answer = Respond(received);
            _arrivals.Release();
            if (answer.Hold) await _release.Task.ConfigureAwait(false);
            var response = context.Response;
            response.StatusCode = answer.Status;
            foreach (var (name, value) in answer.Headers ?? []) response.Headers[name] = value;
            var bytes = System.Text.Encoding.UTF8.GetBytes(answer.Body);
            if (answer.Chunked) response.SendChunked = true;
            else response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The client went away (a timeout or a cancel in the test): nothing to answer.
        }
    }

    public void Dispose()
    {
        Release();
        Stop();
    }
}
