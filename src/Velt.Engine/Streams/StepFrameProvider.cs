using R3;

namespace Velt.Engine;

/// <summary>
/// An R3 frame provider ticked by the engine, once per rendered frame or once per physics step.
/// An item registered during tick N (or between ticks) is first run on tick N + 1, never in the
/// tick or the call that registered it.
/// </summary>
public sealed class StepFrameProvider(Func<long> counter) : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = [];
    private readonly List<(IFrameRunnerWorkItem item, long since)> _incoming = [];

    public override long GetFrameCount() => counter();

    public override void Register(IFrameRunnerWorkItem callback) => _incoming.Add((callback, counter()));

    /// <summary>Items currently registered (running or waiting for their first tick).</summary>
    public int Count => _items.Count + _incoming.Count;

    /// <summary>Runs every registered item once; called after the counter has moved on.</summary>
    internal void Tick()
    {
        long now = counter();
        if (_incoming.Count > 0)
        {
            int keep = 0;
            for (int i = 0; i < _incoming.Count; i++)
            {
                var entry = _incoming[i];
                if (entry.since < now) _items.Add(entry.item);
                else _incoming[keep++] = entry;
            }
            _incoming.RemoveRange(keep, _incoming.Count - keep);
        }

        // Items stay where they are until one ends: a crowd's thousands of per-step items are then
        // read, not stored back, on every tick.
        int count = _items.Count, write = 0, read = 0;
        try
        {
            for (; read < count; read++)
            {
                var item = _items[read];
                if (!item.MoveNext(now)) continue;
                if (write != read) _items[write] = item;
                write++;
            }
        }
        catch
        {
            read++; // the failing item is dropped; the failure goes on to the caller
            throw;
        }
        finally
        {
            if (write != read)
            {
                for (; read < count; read++) _items[write++] = _items[read];
                _items.RemoveRange(write, _items.Count - write);
            }
        }
    }
}
