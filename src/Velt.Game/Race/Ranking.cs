using System.Runtime.InteropServices;
using R3;
using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>A runner in the ranking and the name shown for it.</summary>
public record struct RankPlayer(Character character, string name);

/// <summary>
/// The live order of the race: every runner re-sorted on every physics step by how far along the
/// track its follower is, leader first; runners level on progress keep the order they had.
/// </summary>
public sealed class RankManager : Singleton<RankManager>
{
    public const string PlayerName = "You";

    [Authored] private TextAsset? textSourceData;
    [Authored] private List<TextLabel> elements = [];
    // Every ranked runner in the order they joined; the order of the race is kept as their indices,
    // which are cheaper to move about than the runners themselves.
    private readonly List<RankPlayer> roster = [];
    private int[] places = [];
    // The runners in race order, made when asked for.
    private readonly List<RankPlayer> allPlayers = [];
    private bool allPlayersStale = true;
    private List<string> allNames = [];
    // The names given so far (the player's among them) and how many of the list's names are still
    // free: a crowd far larger than the list finds it used up at once instead of searching it.
    private readonly HashSet<string> givenNames = new(StringComparer.Ordinal);
    private int freeNames;

    // Each runner's progress, read once a step, in race order.
    private double[] progress = [];
    // By roster index: each runner's follower (none until the runner is first enabled), and its progress
    // read this step. Followers are read in roster order, the order they were made and lie in memory;
    // the race order then picks from the compact array rather than chasing each runner's objects.
    private SplineFollower?[] followers = [];
    // Where each follower's progress lives, read without visiting the follower.
    private SplineFollowerSlot[] slots = [];
    private double[] rosterProgress = [];
    private int[] remap = [];
    private readonly RankOrder<int> order = new();
    // The runtime's destruction count when the list was last cleared of destroyed runners.
    private long checkedAtDestroyCount = -1;
    // Where the last rank asked for was found: places change a few at a time, so the next search starts there.
    private int rankHint;

    /// <summary>The runners still in the race, leader first once sorted.</summary>
    public IReadOnlyList<RankPlayer> Players
    {
        get
        {
            DropDestroyed();
            if (allPlayersStale)
            {
                allPlayers.Clear();
                var runners = CollectionsMarshal.AsSpan(roster);
                for (int i = 0; i < runners.Length; i++) allPlayers.Add(runners[places[i]]);
                allPlayersStale = false;
            }
            return allPlayers;
        }
    }

    protected override void OnEnabled()
    {
        ReadNames();
        SetRankPlayers();
        Runtime.Streams.EveryPhysicsStep().TakeUntilDisable(this).Subscribe(this, static (_, m) => m.SortByRank(0));
    }

    // A stream's last hold on its component ends only at the provider's next tick: a ranking that is
    // gone lets go of the crowd at once, so an unloaded race is released whole.
    protected override void OnDestroyed()
    {
        roster.Clear();
        allPlayers.Clear();
        followers = [];
        slots = [];
    }

    private void ReadNames()
    {
        if (textSourceData is null)
        {
            Runtime.Log.Error("Source File Error", this);
            return;
        }
        // An empty text holds no names at all (rather than one empty name), so runners get fallback names.
        allNames = textSourceData.Text.Length == 0 ? [] : [.. textSourceData.Text.Split('\n')];
    }

    private void SetRankPlayers()
    {
        roster.Clear();
        givenNames.Clear();
        givenNames.Add(PlayerName);
        var names = new HashSet<string>(allNames, StringComparer.Ordinal);
        names.Remove(PlayerName);
        freeNames = names.Count;
        foreach (var ai in Runtime.FindComponents<AI.AIPlayer>()) roster.Add(new RankPlayer(ai, GetRandomName()));
        var player = Runtime.FindComponent<Player>();
        if (player is not null) roster.Add(new RankPlayer(player, PlayerName));
        int n = roster.Count;
        places = new int[n];
        for (int i = 0; i < n; i++) places[i] = i;
        progress = new double[n];
        remap = new int[n];
        followers = new SplineFollower?[n];
        slots = new SplineFollowerSlot[n];
        rosterProgress = new double[n];
        allPlayersStale = true;
    }

    private string GetRandomName()
    {
        // With no names to draw from, a runner is still named: by its place in the list.
        if (allNames.Count == 0) return $"Runner {roster.Count + 1}";
        // One draw a runner, as always, so the seeded race is unchanged; a name already given goes to
        // the next free one in the list, so no two runners of a race share a name.
        int drawn = Runtime.Random.Range(0, allNames.Count);
        for (int step = 0; step < allNames.Count && freeNames > 0; step++)
        {
            string name = allNames[(drawn + step) % allNames.Count];
            if (givenNames.Add(name))
            {
                freeNames--;
                return name;
            }
        }
        // A list shorter than the field cannot name every runner apart.
        return allNames[drawn];
    }

    private void SortByRank(long tick)
    {
        DropDestroyed();
        var runners = CollectionsMarshal.AsSpan(roster);
        int n = runners.Length;
        var keys = progress.AsSpan(0, n);
        var order = places.AsSpan(0, n);
        var byRunner = rosterProgress.AsSpan(0, n);
        var tracks = followers.AsSpan(0, n);
        var trackSlots = slots.AsSpan(0, n);
        for (int r = 0; r < n; r++)
        {
            // As Character.TrackProgress reads it.
            var follower = tracks[r];
            if (follower is null)
            {
                follower = tracks[r] = runners[r].character.TrackFollower;
                if (follower is null)
                {
                    byRunner[r] = 0;
                    continue;
                }
                trackSlots[r] = follower.Slot;
            }
            ref readonly var slot = ref trackSlots[r];
            // A follower destroyed under a live runner keeps its last progress on itself.
            byRunner[r] = slot.IsValid ? slot.Progress : follower.Progress;
        }
        for (int i = 0; i < n; i++) keys[i] = byRunner[order[i]];
        if (n == 3) SortThree(keys, order);
        else this.order.Sort(keys, order);
        allPlayersStale = true;
    }

    // Three runners: the compare-and-swap order the list sort has always used for three, so equal
    // progress falls as it always did.
    private static void SortThree(Span<double> keys, Span<int> order)
    {
        SwapIfBehind(keys, order, 0, 1);
        SwapIfBehind(keys, order, 0, 2);
        SwapIfBehind(keys, order, 1, 2);
    }

    private static void SwapIfBehind(Span<double> keys, Span<int> order, int i, int j)
    {
        if (keys[i] >= keys[j]) return;
        (keys[i], keys[j]) = (keys[j], keys[i]);
        (order[i], order[j]) = (order[j], order[i]);
    }

    // A destroyed runner's follower keeps its last progress: left in the list it would hold a
    // place for the rest of the race. It leaves as soon as anyone looks, not only at the next sort.
    private void DropDestroyed()
    {
        var runtime = Runtime;
        if (runtime.DestroyedCount == checkedAtDestroyCount && !runtime.IsDisposed) return;
        checkedAtDestroyCount = runtime.DestroyedCount;
        int n = roster.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (roster[i].character.IsDestroyed)
            {
                remap[i] = -1;
                continue;
            }
            if (kept != i)
            {
                roster[kept] = roster[i];
                followers[kept] = followers[i];
                slots[kept] = slots[i];
            }
            remap[i] = kept++;
        }
        if (kept == n) return;
        roster.RemoveRange(kept, n - kept);
        Array.Clear(followers, kept, n - kept);
        Array.Clear(slots, kept, n - kept);
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            int r = remap[places[i]];
            if (r < 0) continue;
            places[w] = r;
            progress[w++] = progress[i];
        }
        allPlayersStale = true;
    }

    /// <summary>The runner's place from 1, or 0 when it is not ranked.</summary>
    public int GetRank(Character character)
    {
        DropDestroyed();
        var runners = CollectionsMarshal.AsSpan(roster);
        var order = places;
        int n = runners.Length;
        if (n == 0) return 0;
        // Outwards from the last place found: the player asks every step and moves a few places at most.
        int hint = Math.Min(rankHint, n - 1);
        for (int d = 0; d < n; d++)
        {
            int up = hint + d, down = hint - d;
            if (up >= n && down < 0) break;
            if (up < n && ReferenceEquals(runners[order[up]].character, character)) return Found(up);
            if (d > 0 && down >= 0 && ReferenceEquals(runners[order[down]].character, character)) return Found(down);
        }
        return 0;
    }

    private int Found(int index)
    {
        rankHint = index;
        return index + 1;
    }
}
