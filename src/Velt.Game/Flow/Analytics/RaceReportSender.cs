using R3;
using Velt.Engine;
using VeltFramework.Network;

namespace VeltFramework.Analytics;

/// <summary>
/// The queue of race reports waiting for the collector, posted in batches, one POST at a time. A
/// failed POST leaves its reports at the front of the queue and waits before the next try, twice as
/// long after each failure in a row; a success sends the rest on the next frame. Past
/// <see cref="MaxQueued"/> the oldest report not being sent is dropped. While sharing is off or no
/// collector is set, queued reports are dropped and nothing is sent.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Its POST is disposed as soon as it settles, and the sender lives as long as the run.")]
public sealed class RaceReportSender
{
    public const int MaxQueued = 100;

    private static readonly Dictionary<string, string> JsonHeaders = new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "application/json" };

    private readonly List<RaceReport> _queue = [];
    private int _sending;
    private Post? _post;
    private IDisposable? _subscription;
    private bool _done;
    private bool _failed;
    private double _delay;
    private double _nextAttempt;

    public int Count => _queue.Count;

    /// <summary>The waiting reports, oldest first (the batch being sent among them, at the front).</summary>
    public IReadOnlyList<RaceReport> Queued => _queue;

    /// <summary>Reports dropped because the queue was full.</summary>
    public int Dropped { get; private set; }

    public bool IsSending => _post is not null;

    /// <summary>Ends when the POST under way, if any, has ended.</summary>
    internal Task WhenExchangeEnds() => _post?.WhenExchangesEnd() ?? Task.CompletedTask;

    public void Add(RaceReport report)
    {
        if (_queue.Count >= MaxQueued)
        {
            _queue.RemoveAt(_sending);
            Dropped++;
        }
        _queue.Add(report);
    }

    /// <summary>Once a frame: settles a finished POST and starts the next one that is due.</summary>
    public void Pump(AnalyticsSettings settings, double now)
    {
        if (_done) Settle(settings, now);
        if (!settings.IsActive() || !settings.HasCollector)
        {
            // The player's no covers what was queued before it.
            _queue.RemoveRange(_sending, _queue.Count - _sending);
            return;
        }
        if (_post is not null || _queue.Count == 0 || now < _nextAttempt) return;

        _sending = Math.Min(settings.BatchSize, _queue.Count);
        string body = RaceReport.BatchJson(settings.InstallId(), _queue, _sending);
        _post = new Post(settings.CollectorUrl, body, JsonHeaders) { Timeout = settings.Timeout, Runtime = settings.Runtime };
        _subscription = _post.Subscribe(this, static (_, s) => s.Finished(failed: false), static (result, s) =>
        {
            if (result.IsFailure) s.Finished(failed: true);
        });
        _post.Process();
    }

    private void Finished(bool failed)
    {
        _done = true;
        _failed = failed;
    }

    private void Settle(AnalyticsSettings settings, double now)
    {
        _done = false;
        _subscription?.Dispose();
        _post?.Dispose();
        _subscription = null;
        _post = null;
        if (_failed)
        {
            _delay = _delay == 0 ? settings.RetrySeconds : Math.Min(_delay * 2, settings.MaxRetrySeconds);
            _nextAttempt = now + _delay;
        }
        else
        {
            _queue.RemoveRange(0, _sending);
            _delay = 0;
            _nextAttempt = now;
        }
        _sending = 0;
    }
}
