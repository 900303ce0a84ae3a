using System.Runtime;

namespace Velt.Engine;

/// <summary>
/// The collector's part in a scene change. A set-up runs from a single load to the end of the first
/// frame after it that leaves no load pending (the level's additive load, the first-enabled moments of
/// all that was built). What it makes lives as long as the race, so a collection inside it only marks
/// the new race and copies it into an older generation; after a large unload it also meets the last
/// race there, half collected (at 10,000 runners: two to five collections, some blocking and full,
/// about half the set-up).
///
/// So a large unload (see <see cref="EngineRuntime.LargeUnload"/>) is collected whole at once, while
/// the last race is dead and the next not yet built, and the set-up that follows runs in a region
/// without collections, sized from what the last set-up of this runtime allocated. Its objects stay
/// young: a race that allocates nothing is not collected while it runs, and the collection at the next
/// unload finds it dead. A set-up that outgrows its room simply meets a collection, as before.
/// </summary>
internal sealed class SetUpCollections
{
    // Below this a set-up's own collections are short.
    internal const long MinRegionBytes = 4L << 20;
    // The most the collector is asked to hold room for.
    private const long MaxRegionBytes = 1L << 30;

    // The collector keeps one such region for the whole process: the runtime holding it, if any.
    private static SetUpCollections? s_holder;
    private static readonly Lock s_lock = new();

    private long _lastSetUpBytes;
    private long _startBytes = -1;
    private long _startFrame;
    private bool _holdsRegion;

    /// <summary>What the last finished set-up allocated on the thread that ran it (0 before the first).</summary>
    public long LastSetUpBytes => _lastSetUpBytes;

    /// <summary>True while this runtime holds the process's region without collections.</summary>
    public bool HoldsRegion => _holdsRegion;

    /// <summary>True from a single load to the end of its set-up.</summary>
    public bool InProgress => _startBytes >= 0;

    /// <summary>After the unload of the loaded scenes, before the next is built.</summary>
    public static void Collect(bool largeUnload)
    {
        // A full blocking collection marks only what is still alive (the runtime, the content) and
        // frees the last race wherever it lies. Started in the background instead, it would still be
        // running when the region below begins, which then waits for it, and it leaves the young
        // generations to a later collection that the build would meet.
        if (largeUnload) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>A single load is about to build, in <paramref name="frame"/>.</summary>
    public void Begin(long frame, bool afterLargeUnload)
    {
        End();
        _startFrame = frame;
        if (afterLargeUnload && _lastSetUpBytes >= MinRegionBytes) TryHoldRegion(_lastSetUpBytes + (_lastSetUpBytes / 4) + (4L << 20));
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The end of a frame's loads: the set-up is over once a frame after its load leaves nothing pending.</summary>
    public void FrameLoadsDone(long frame, bool pending)
    {
        if (_startBytes < 0 || pending || frame <= _startFrame) return;
        End();
    }

    /// <summary>Ends the set-up in progress, if any, and lets the collector run again.</summary>
    public void End()
    {
        if (_startBytes < 0) return;
        _lastSetUpBytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        _startBytes = -1;
        if (!_holdsRegion) return;
        _holdsRegion = false;
        lock (s_lock)
        {
            s_holder = null;
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // The set-up outgrew its room, or something collected meanwhile: the region ended then.
            }
        }
    }

    private void TryHoldRegion(long bytes)
    {
        bytes = Math.Min(bytes, MaxRegionBytes);
        lock (s_lock)
        {
            // Another runtime of this process (tests run several side by side) or the host may hold it.
            if (s_holder is not null || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
            try
            {
                // Mostly small objects; the large ones are the few lists that grow with the crowd. No
                // full collection to make room: the unload's collection has just freed it.
                _holdsRegion = GC.TryStartNoGCRegion(bytes, bytes / 4, disallowFullBlockingGC: true);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                _holdsRegion = false;
            }
            if (_holdsRegion) s_holder = this;
        }
    }
}
