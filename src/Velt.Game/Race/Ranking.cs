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
    private List<RankPlayer> allPlayers = [];
    private List<string> allNames = [];

    // Each runner's progress, read once a step, in the order of allPlayers.
    private double[] progress = [];
    private readonly RankOrder order = new();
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
            return allPlayers;
        }
    }

    protected override void OnEnabled()
    {
        ReadNames();
        SetRankPlayers();
        Runtime.Streams.EveryPhysicsStep().TakeUntilDisable(this).Subscribe(this, static (_, m) => m.SortByRank(0));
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
        allPlayers = [];
        foreach (var ai in Runtime.FindComponents<AI.AIPlayer>()) allPlayers.Add(new RankPlayer(ai, GetRandomName()));
        var player = Runtime.FindComponent<Player>();
        if (player is not null) allPlayers.Add(new RankPlayer(player, PlayerName));
    }

    private string GetRandomName()
    {
        // With no names to draw from, a runner is still named: by its place in the list.
        if (allNames.Count == 0) return $"Runner {allPlayers.Count + 1}";
        return allNames[Runtime.Random.Range(0, allNames.Count)];
    }

    private void SortByRank(long tick)
    {
        DropDestroyed();
        int n = allPlayers.Count;
        if (progress.Length < n) progress = new double[Math.Max(n, progress.Length * 2)];
        var players = CollectionsMarshal.AsSpan(allPlayers);
        var keys = progress.AsSpan(0, n);
        for (int i = 0; i < n; i++) keys[i] = players[i].character.TrackProgress;
        if (n == 3) SortThree(keys, players);
        else order.Sort(keys, players);
    }

    // Three runners: the compare-and-swap order the list sort has always used for three, so equal
    // progress falls as it always did.
    private static void SortThree(Span<double> keys, Span<RankPlayer> players)
    {
        SwapIfBehind(keys, players, 0, 1);
        SwapIfBehind(keys, players, 0, 2);
        SwapIfBehind(keys, players, 1, 2);
    }

    private static void SwapIfBehind(Span<double> keys, Span<RankPlayer> players, int i, int j)
    {
        if (keys[i] >= keys[j]) return;
        (keys[i], keys[j]) = (keys[j], keys[i]);
        (players[i], players[j]) = (players[j], players[i]);
    }

    // A destroyed runner's follower keeps its last progress: left in the list it would hold a
    // place for the rest of the race. It leaves as soon as anyone looks, not only at the next sort.
    private void DropDestroyed()
    {
        var runtime = Runtime;
        if (runtime.DestroyedCount == checkedAtDestroyCount && !runtime.IsDisposed) return;
        checkedAtDestroyCount = runtime.DestroyedCount;
        var players = allPlayers;
        int kept = 0;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].character.IsDestroyed) continue;
            if (kept != i) players[kept] = players[i];
            kept++;
        }
        if (kept < players.Count) players.RemoveRange(kept, players.Count - kept);
    }

    /// <summary>The runner's place from 1, or 0 when it is not ranked.</summary>
    public int GetRank(Character character)
    {
        DropDestroyed();
        var players = allPlayers;
        int n = players.Count;
        if (n == 0) return 0;
        // Outwards from the last place found: the player asks every step and moves a few places at most.
        int hint = Math.Min(rankHint, n - 1);
        for (int d = 0; d < n; d++)
        {
            int up = hint + d, down = hint - d;
            if (up >= n && down < 0) break;
            if (up < n && ReferenceEquals(players[up].character, character)) return Found(up);
            if (d > 0 && down >= 0 && ReferenceEquals(players[down].character, character)) return Found(down);
        }
        return 0;
    }

    private int Found(int index)
    {
        rankHint = index;
        return index + 1;
    }
}
