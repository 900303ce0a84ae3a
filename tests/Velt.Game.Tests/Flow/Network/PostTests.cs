/*
 * Sends real HTTP requests to a server on the loopback address and checks what the server gets and
 * what subscribers of the operation see. A test sets the server's answer, makes a post bound to a
 * runtime or an owner, subscribes with Watch and calls Process. Results are handed over only while
 * a frame runs, so FramesUntil alternates between waiting for the exchange and running a frame
 * until the expected value or error is there. Timeouts follow a fake clock that only the tests
 * move, while requests refused before sending report their error without any frame.
 */
using System.Net;
using R3;
using Velt.Engine;
using VeltFramework.Network;

namespace Velt.Game.Tests.Flow.Network;

/// <summary>The POST operation against a real HTTP server on the loopback address, its timeouts on a fake wall clock.</summary>
public sealed class PostTests : IDisposable
{
    /// <summary>
    /// Automatic redirects are off in the handler, so the redirects seen in these tests are
    /// followed, or not, by the post's own rules.
    /// </summary>
    private static readonly SocketsHttpHandler Network = new() { AllowAutoRedirect = false, UseCookies = false };
    private readonly ManualTime _fakeTime = new();
    private readonly EngineRuntime _rt;
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The post FramesUntil waits for. It is set by Made, so a test that skips Made has nothing to
    /// wait for and its frames would run without pause.
    /// </summary>
    private Post? _post;
    /// <summary>
    /// Taken when the test object is constructed and compared in Watch with the thread a value
    /// arrives on.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> _values = [];
    private readonly List<string> _seen = [];
    private Exception? _error;
    private bool _completed;
    private bool _insideFrame;

    public PostTests() => _rt = new EngineRuntime(new EngineOptions { Http = Network, WallClock = _fakeTime });

    public void Dispose()
    {
        _server.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Remembers the post for FramesUntil and returns it, so it can wrap the construction in a
    /// using declaration.
    /// </summary>
    private Post Made(Post post) => _post = post;

    /// <summary>
    /// Sorts what the stream delivers into the fields the tests check. A stream ends either with a
    /// failure, whose exception is kept, or with a plain completion; a successful answer causes
    /// neither.
    /// </summary>
    private IDisposable Watch(Post post) => post.Subscribe(
        v =>
        {
            _values.Add(v);
            _seen.Add($"thread main: {Environment.CurrentManagedThreadId == _mainThread}, in a frame: {_insideFrame}");
        },
        r =>
        {
            if (r.IsFailure) _error = r.Exception;
            else _completed = true;
        });

    /// <summary>
    /// Before each frame this blocks until the running exchange has ended. It must not be called
    /// while the server holds an answer that nothing will cut short, because the wait would then
    /// last until the hang guard fails the test.
    /// </summary>
    private void FramesUntil(Func<bool> done) => ExchangeFrames.Until(_rt, () => _post?.WhenExchangesEnd() ?? Task.CompletedTask, done, inside => _insideFrame = inside);

    [Fact]
    public void The_body_and_headers_go_out_as_given_and_the_answer_arrives_once_on_the_main_thread_at_a_frame()
    {
        _server.Respond = _ => new Answer(Body: "answer ✓");
        using var post = Made(new Post(_server.Url + "collect", "héllo {\"a\":1}", new() { ["X-Game"] = "velt", ["Content-Type"] = "application/json" }) { Runtime = _rt });
        using var watch = Watch(post);

        post.Process();
        Assert.Empty(_values); // never inside the call that started it
        FramesUntil(() => _values.Count > 0);
        // One frame more than needed, so that an answer delivered twice would be caught by the
        // checks below.
        _rt.RunFrame(1 / 60.0);

        var request = Assert.Single(_server.Received);
        // The text holds a character outside ASCII and quotation marks, so a wrong encoding or
        // escaping would change it on the way.
        Assert.Equal(("POST", "/collect", "héllo {\"a\":1}"), (request.Method, request.Path, request.Text));
        Assert.Equal("velt", request.Headers["X-Game"]);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal(["answer ✓"], _values);
        Assert.Equal(["thread main: True, in a frame: True"], _seen);
        Assert.False(_completed); // a success emits and leaves the stream open
        Assert.Null(_error);
        Assert.Equal(0, post.PendingCount);
    }

    /// <summary>
    /// The first answer leaves the stream open, so the same post and the same subscription serve a
    /// second request.
    /// </summary>
    [Fact]
    public void A_post_from_an_address_alone_sends_the_body_0_without_headers_of_its_own_and_can_be_processed_again()
    {
        using var post = Made(new Post(_server.Url) { Runtime = _rt });
        using var watch = Watch(post);

        post.Process();
        FramesUntil(() => _values.Count == 1);
        post.Process();
        FramesUntil(() => _values.Count == 2);

        Assert.All(_server.Received, r => Assert.Equal("0", r.Text));
        // Looks only for a content type and custom X- headers, since the HTTP client adds some
        // headers of its own, such as Host.
        Assert.DoesNotContain(_server.Received[0].Headers.Keys, k => k is "Content-Type" || k.StartsWith("X-", StringComparison.Ordinal));
        Assert.Equal(["ok", "ok"], _values);
        Assert.Equal("HttpRequest: VeltFramework.Network.Post - url: " + _server.Url, post.ToString());
    }

    /// <summary>
    /// The names select the server's behaviour in the test below, so a new row needs a matching
    /// case there; without one it falls to the default and gets a normal answer.
    /// </summary>
    public static TheoryData<string, Type> Failures => new()
    {
        { "500", typeof(HttpRequestException) },
        { "refused", typeof(HttpRequestException) },
        { "timeout", typeof(TimeoutException) },
        { "oversized", typeof(HttpRequestException) },
        { "oversized chunked", typeof(HttpRequestException) },
        { "redirect to https", typeof(HttpRequestException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_reaches_the_subscribers_as_one_error_at_a_frame(string failure, Type error)
    {
        string url = _server.Url;
        // Four times the limit of 1024 bytes set below. The plain answer can announce its length
        // up front, whereas a chunked one does not, so there the limit has to be noticed while
        // reading.
        string big = new('x', 4096);
        _server.Respond = failure switch
        {
            "500" => _ => new Answer(Status: 500, Body: "boom"),
            "timeout" => _ => new Answer(Hold: true),
            "oversized" => _ => new Answer(Body: big),
            "oversized chunked" => _ => new Answer(Body: big, Chunked: true),
            "redirect to https" => _ => new Answer(Status: 307, Headers: new() { ["Location"] = $"https://127.0.0.1:{_server.Port}/" }),
            _ => _server.Respond,
        };
        // A free port has no listener, so the connection itself is refused and the server of this
        // test is never involved.
        if (failure == "refused") url = $"http://127.0.0.1:{LoopbackServer.FreePort()}/";
        using var post = Made(new Post(url) { Runtime = _rt, Timeout = TimeSpan.FromMilliseconds(300), MaxResponseBytes = 1024 });
        using var watch = Watch(post);

        post.Process();
        Assert.Null(_error);
        if (failure == "timeout")
        {
            // The clock may move only once the request has arrived; otherwise the timeout could
            // strike before anything was sent.
            _server.WaitForRequest();
            _fakeTime.Advance(TimeSpan.FromMilliseconds(299));
            // These frames must not wait for the exchange, which is still held open, so they are
            // given a finished task instead.
            ExchangeFrames.Run(_rt, () => Task.CompletedTask, 5);
            Assert.Null(_error); // not a moment before its time
            _fakeTime.Advance(TimeSpan.FromMilliseconds(1));
        }
        FramesUntil(() => _error is not null);

        Assert.IsType(error, _error);
        Assert.Empty(_values);
        if (failure == "500") Assert.Equal(HttpStatusCode.InternalServerError, ((HttpRequestException)_error!).StatusCode);
        if (failure == "redirect to https") Assert.Single(_server.Received); // the https address is never tried
    }

    /// <summary>
    /// A 307 keeps the method and the body, so the second request must again be a POST with the
    /// same data. The relative location is resolved against the address first used.
    /// </summary>
    [Fact]
    public void A_redirect_within_the_scheme_is_followed_and_repeats_the_post()
    {
        _server.Respond = r => r.Path == "/old"
            ? new Answer(Status: 307, Headers: new() { ["Location"] = "/new" })
            : new Answer(Body: "moved " + r.Text);
        using var post = Made(new Post(_server.Url + "old", "data", []) { Runtime = _rt });
        using var watch = Watch(post);

        post.Process();
        FramesUntil(() => _values.Count > 0);

        Assert.Equal(["moved data"], _values);
        Assert.Equal(["POST /old", "POST /new"], _server.Received.Select(r => $"{r.Method} {r.Path}"));
    }

    /// <summary>
    /// Both servers are on the loopback address and differ in their port, which is already enough
    /// to count as another host. These two status codes ask for the body to be repeated, so
    /// following them would hand the report over.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_to_another_host_is_not_followed_and_the_body_never_reaches_it(int status)
    {
        using var elsewhere = new LoopbackServer();
        _server.Respond = _ => new Answer(Status: status, Headers: new() { ["Location"] = elsewhere.Url });
        using var post = Made(new Post(_server.Url, "report", []) { Runtime = _rt });
        using var watch = Watch(post);

        post.Process();
        FramesUntil(() => _error is not null);

        Assert.IsType<HttpRequestException>(_error);
        Assert.Single(_server.Received);
        Assert.Empty(elsewhere.Received);
    }

    /// <summary>
    /// These are rejected before any connection is made: schemes other than HTTP, text that is no
    /// address, a header value with a line break that would start a second header, and a header
    /// name with a space and a colon.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", null, typeof(NotSupportedException))]
    [InlineData("ftp://127.0.0.1/x", null, typeof(NotSupportedException))]
    [InlineData("not an address", null, typeof(ArgumentException))]
    [InlineData("http://127.0.0.1:1/", "value\r\nX-Injected: 1", typeof(ArgumentException))]
    [InlineData("http://127.0.0.1:1/", "bad name", typeof(ArgumentException))]
    public void What_must_not_be_sent_fails_at_once_without_a_request(string url, string? header, Type error)
    {
        var headers = header switch
        {
            null => new Dictionary<string, string>(),
            "bad name" => new() { ["X Bad:"] = "1" },
            _ => new() { ["X-Ok"] = header },
        };
        using var post = Made(new Post(url, "secret", headers) { Runtime = _rt });
        using var watch = Watch(post);

        post.Process();

        // No frame has run, so the error was delivered within the call to Process, unlike the
        // errors that come from the network.
        Assert.IsType(error, _error);
        Assert.Equal(0, post.PendingCount);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_request_still_running_when_its_owner_goes_with_its_scene_is_cancelled()
    {
        _server.Respond = _ => new Answer(Hold: true);
        Component owner = null!;
        _rt.Scenes.SetBuildList([new CodeScene("A", s => owner = s.CreateObject("Sender").AddComponent(new Idle())), new CodeScene("B", _ => { })]);
        _rt.Scenes.LoadNow("A");
        // Only the owner is given, so the post finds its runtime through it and its lifetime is
        // tied to the owner's scene.
        using var post = Made(new Post(_server.Url) { Owner = owner });
        using var watch = Watch(post);
        post.Process();
        _server.WaitForRequest();

        // The answer stays held: only the cancel can end the exchange.
        _rt.Scenes.Load("B");
        // Run directly instead of through FramesUntil, which would first wait for the held
        // exchange and so never reach the frame that cancels it.
        _rt.RunFrame(1 / 60.0); // the scene changes at the end of this frame
        FramesUntil(() => _error is not null);

        Assert.IsType<OperationCanceledException>(_error);
        Assert.Empty(_values);
    }

    /// <summary>
    /// Starting without a runtime is a mistake of the caller, so it is thrown from Process and not
    /// sent to the subscribers. The message names the two properties that would solve it.
    /// </summary>
    [Fact]
    public void A_post_bound_to_no_runtime_refuses_to_start_and_sends_nothing()
    {
        using var post = new Post(_server.Url);

        var refused = Assert.Throws<InvalidOperationException>(post.Process);

        Assert.Contains("Runtime or Owner", refused.Message, StringComparison.Ordinal);
        Assert.Equal(0, post.PendingCount);
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// Disposing cancels the exchange, but the pending count drops only once it has wound down, so
    /// the test still waits for it on the disposed post. No value is delivered meanwhile.
    /// </summary>
    [Fact]
    public void Disposing_drops_a_running_request_quietly_and_refuses_later_use()
    {
        _server.Respond = _ => new Answer(Hold: true);
        var post = Made(new Post(_server.Url) { Runtime = _rt });
        using var watch = Watch(post);
        post.Process();

        post.Dispose();
        FramesUntil(() => post.PendingCount == 0);

        Assert.Empty(_values);
        Assert.Throws<ObjectDisposedException>(post.Process);
        Assert.Throws<ObjectDisposedException>(() => post.Subscribe(_ => { }));
    }

    /// <summary>
    /// Has no behaviour; it only serves as an owner that disappears with its scene.
    /// </summary>
    private sealed class Idle : Component;
}
