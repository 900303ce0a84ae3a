/*
 * Tests the stream contract of a network operation with a subclass that exposes the protected
 * raise methods, so no request is needed. Watch turns what a subscriber hears into text, and the
 * tests compare these lists or expect exceptions after disposal.
 */
using GameAssets.Scripts.Network;
using R3;

namespace Velt.Game.Tests.Flow.Network;

public sealed class NetworkOperationTests
{
    /// <summary>An operation whose results the test hands in.</summary>
    private sealed class HandFed : NetworkOperation<int>
    {
        /// <summary>
        /// Empty, because the test itself decides when a result arrives.
        /// </summary>
        public override void Process() { }
        public void Success(int v) => RaiseOnSuccess(v);
        public void Next(int v) => RaiseOnNext(v);
        public void Fail(Exception e) => RaiseOnFail(e);
    }

    private static List<string> Watch(HandFed op)
    {
        var seen = new List<string>();
        // A failure must come as a failed completion: "resumed" would mean that the stream
        // reported an error and stayed open.
        op.Subscribe(v => seen.Add($"next {v}"), e => seen.Add("resumed"), r => seen.Add(r.IsFailure ? $"failed {r.Exception.Message}" : "completed"));
        return seen;
    }

    [Fact]
    public void Next_keeps_the_stream_open_success_completes_it_and_a_failure_ends_it_with_its_error_only()
    {
        using var ok = new HandFed();
        var seenOk = Watch(ok);
        ok.Next(1);
        ok.Success(2);
        // Sent after completion, so it must not show up in the list.
        ok.Next(3);

        using var bad = new HandFed();
        var seenBad = Watch(bad);
        bad.Next(1);
        bad.Fail(new InvalidOperationException("down"));
        bad.Success(2);

        Assert.Equal(["next 1", "next 2", "completed"], seenOk);
        Assert.Equal(["next 1", "failed down"], seenBad);
    }

    [Fact]
    public void After_dispose_emissions_and_subscriptions_fail()
    {
        var op = new HandFed();
        op.Dispose();

        Assert.Throws<ObjectDisposedException>(() => op.Next(1));
        Assert.Throws<ObjectDisposedException>(() => op.Subscribe(_ => { }));
    }
}
