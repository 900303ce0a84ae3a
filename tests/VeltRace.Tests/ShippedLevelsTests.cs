/*
 * Tests the design rules of the level progression on the JSON content itself, without starting the
 * engine. ShippedLevel.ReadAll walks the chapters in levels.json, opens the scene of each level
 * and reduces it to a string of piece letters and a list of obstacles. Platforms and obstacles are
 * both placed by their distance along the baked track, which is what lets a test ask which piece
 * an obstacle stands on or which obstacles stand close together. The tests share one lazily read
 * list, in progression order, and only read from it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VeltRace.Tests.Support;

namespace VeltRace.Tests;

/// <summary>
/// The authoring rules of the shipped levels, read from the level scenes and the progression: every
/// level its own road, tracks of many lengths, no chapter made of one obstacle, kinds that come back
/// and chapters that bring something new, and every kind first met alone on a straight.
/// </summary>
public sealed class ShippedLevelsTests
{
    /// <summary>The obstacle prefabs and the kind each is.</summary>
    private static readonly Dictionary<string, string> Kinds = new(StringComparer.Ordinal)
    {
        ["PopUpPillar"] = "pillar",
        ["StunPillar"] = "stun",
        ["ClapWall"] = "clap",
        ["RollingBall"] = "ball",
        ["DartLauncher"] = "dart",
        ["FakeWall"] = "fake",
        ["FakeBlock"] = "block",
        ["Guitar"] = "guitar",
    };

    /// <summary>The platform prefabs as one letter each; a mirrored road swaps L and R.</summary>
    private static readonly Dictionary<string, char> PieceLetters = new(StringComparer.Ordinal)
    {
        ["PlatformStraight"] = 'S',
        ["PlatformCurve"] = 'B',
        ["PlatformTurnLeft"] = 'L',
        ["PlatformTurnRight"] = 'R',
        ["PlatformRampUp"] = 'U',
        ["PlatformRampDown"] = 'D',
        ["PlatformBridge"] = 'G',
    };

    /// <summary>How far along the track another obstacle must stand from a kind's first one, either way.</summary>
    private const float AloneUnits = 10;

    /// <summary>Two kinds standing this close along the track are met together: a combination.</summary>
    private const float TogetherUnits = 10;

    /// <summary>
    /// Read once, by whichever test asks first. Lazy also keeps an exception thrown while reading,
    /// so content that can't be read fails each test here with the same error.
    /// </summary>
    private static readonly Lazy<List<ShippedLevel>> Levels = new(() => ShippedLevel.ReadAll(RepoFiles.ContentFolder));

    [Fact]
    public void Every_level_has_a_road_of_its_own_not_even_mirrored()
    {
        // Keyed by piece letters. A level is added only after both checks, so a road without
        // turns, which is its own mirror image, doesn't clash with itself.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var level in Levels.Value)
        {
            // For example "SLBR" becomes "SRBL". Mirroring twice gives the road back, so comparing
            // with earlier levels alone covers both directions.
            string mirrored = new([.. level.Pieces.Select(static p => p switch { 'L' => 'R', 'R' => 'L', _ => p })]);
            Assert.False(seen.TryGetValue(level.Pieces, out int same), $"level {level.Number} has the pieces of level {same}: {level.Pieces}");
            Assert.False(seen.TryGetValue(mirrored, out int mirror), $"level {level.Number} mirrors the pieces of level {mirror}: {level.Pieces}");
            seen[level.Pieces] = level.Number;
        }
    }

    [Fact]
    public void Track_lengths_after_the_first_chapter_span_short_and_long_roads()
    {
        // Chapter 1 is left out, so neither bound can be met by one of its tracks.
        var lengths = Levels.Value.Where(static l => l.Chapter >= 2).Select(static l => l.TrackLength).ToList();
        Assert.True(lengths.Min() <= 250, $"the shortest track from chapter 2 on is {lengths.Min():0} long");
        Assert.True(lengths.Max() >= 420, $"the longest track from chapter 2 on is {lengths.Max():0} long");
    }

    [Fact]
    public void No_kind_is_more_than_half_of_a_chapters_obstacles_and_every_kind_is_met_in_two_chapters()
    {
        foreach (var chapter in Levels.Value.GroupBy(static l => l.Chapter))
        {
            var obstacles = chapter.SelectMany(static l => l.Obstacles).ToList();
            var (kind, count) = obstacles.GroupBy(static o => o.Kind).Select(static g => (g.Key, g.Count())).MaxBy(static g => g.Item2);
            // Exactly half is allowed: 5 of 10 passes, 5 of 9 fails. A chapter without obstacles
            // doesn't get this far, because MaxBy throws on an empty sequence of tuples.
            Assert.True(2 * count <= obstacles.Count, $"chapter {chapter.Key}: {count} of its {obstacles.Count} obstacles are {kind}");
        }
        foreach (var kind in Kinds.Values)
        {
            // Distinct counts chapters, not levels: a kind in three levels of one chapter still
            // counts as one.
            int chapters = Levels.Value.Where(l => l.Obstacles.Any(o => o.Kind == kind)).Select(static l => l.Chapter).Distinct().Count();
            Assert.True(chapters >= 2, $"{kind} is met in {chapters} chapter(s)");
        }
    }

    [Fact]
    public void Each_chapter_brings_a_kind_or_a_combination_and_brings_back_what_came_before()
    {
        // Both sets hold what earlier chapters showed, so they grow only after the current chapter
        // has been checked; merging sooner would leave nothing new to find.
        var kindsBefore = new HashSet<string>(StringComparer.Ordinal);
        var pairsBefore = new HashSet<(string, string)>();
        foreach (var chapter in Levels.Value.GroupBy(static l => l.Chapter).OrderBy(static g => g.Key))
        {
            var kinds = chapter.SelectMany(static l => l.Obstacles).Select(static o => o.Kind).ToHashSet(StringComparer.Ordinal);
            var pairs = chapter.SelectMany(static l => l.PairsTogether(TogetherUnits)).ToHashSet();
            bool brings = kinds.Except(kindsBefore).Any() || pairs.Except(pairsBefore).Any();
            Assert.True(brings, $"chapter {chapter.Key} brings no kind and no combination that earlier chapters did not");
            // More than half of what the player has learnt comes back.
            int back = kinds.Intersect(kindsBefore).Count();
            // With 5 kinds before, 3 must return (6 > 5); with 4 before, 2 are too few (4 > 4 is
            // false). The second condition lets the first chapter through, which has nothing to
            // bring back.
            Assert.True(2 * back > kindsBefore.Count || kindsBefore.Count == 0, $"chapter {chapter.Key} brings back {back} of the {kindsBefore.Count} kinds before it");
            kindsBefore.UnionWith(kinds);
            pairsBefore.UnionWith(pairs);
        }
    }

    [Fact]
    public void A_kind_is_first_met_alone_on_a_straight()
    {
        var met = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in Levels.Value)
        {
            // A level may introduce several kinds, and the nearest obstacle of each is tested.
            // GroupBy reads all the obstacles before it hands out the first group, so adding to
            // met inside the loop doesn't disturb the query.
            foreach (var first in level.Obstacles.Where(o => !met.Contains(o.Kind)).GroupBy(static o => o.Kind).Select(static g => g.MinBy(static o => o.Distance)!))
            {
                Assert.True(level.PieceAt(first.Distance) == 'S', $"level {level.Number}: the first {first.Kind} stands on a '{level.PieceAt(first.Distance)}' piece, not a straight");
                // Records compare by value, so ReferenceEquals is needed to still count a twin of
                // the same kind at the same distance. Obstacles of the same kind count as company
                // too; one exactly 10 away does not.
                var near = level.Obstacles.Where(o => !ReferenceEquals(o, first) && MathF.Abs(o.Distance - first.Distance) < AloneUnits).ToList();
                Assert.True(near.Count == 0, $"level {level.Number}: the first {first.Kind} at {first.Distance:0} has {string.Join(", ", near.Select(static n => $"a {n.Kind} at {n.Distance:0}"))} beside it");
                met.Add(first.Kind);
            }
        }
        // Catches a kind listed in Kinds that no level uses, which the loop above would pass over.
        Assert.Equal(Kinds.Values.Order(), met.Order());
    }

    private sealed record Obstacle(string Kind, float Distance);

    /// <summary>A level as its scene file holds it: the pieces of its road, its baked track and its obstacles along the track.</summary>
    private sealed record ShippedLevel(int Number, int Chapter, string Pieces, float[] PieceStarts, float TrackLength, List<Obstacle> Obstacles)
    {
        /// <summary>
        /// Picks the last piece starting at or before the distance. With starts 0, 20 and 40,
        /// distance 19 gives piece 0 and 20 gives piece 1. The scan stops at the first later start,
        /// so platforms must be listed in road order.
        /// </summary>
        public char PieceAt(float distance)
        {
            int piece = 0;
            while (piece + 1 < PieceStarts.Length && PieceStarts[piece + 1] <= distance) piece++;
            return Pieces[piece];
        }

        /// <summary>
        /// Relies on Obstacles being sorted by distance, since the inner loop stops at the first
        /// one too far away. At 5, 12 and 18 with 10 units, the pairs are 5 with 12 and 12 with 18.
        /// A pair can come out repeatedly; the caller's set merges them.
        /// </summary>
        public IEnumerable<(string, string)> PairsTogether(float units)
        {
            for (int i = 0; i < Obstacles.Count; i++)
            {
                for (int j = i + 1; j < Obstacles.Count && Obstacles[j].Distance - Obstacles[i].Distance <= units; j++)
                {
                    if (Obstacles[i].Kind == Obstacles[j].Kind) continue;
                    // Ordinal order makes ball with dart and dart with ball the same tuple,
                    // whichever comes first on the road.
                    yield return string.CompareOrdinal(Obstacles[i].Kind, Obstacles[j].Kind) < 0 ? (Obstacles[i].Kind, Obstacles[j].Kind) : (Obstacles[j].Kind, Obstacles[i].Kind);
                }
            }
        }

        public static List<ShippedLevel> ReadAll(string content)
        {
            var system = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "assets", "levels.json")))!["assets"]!.AsArray()
                .Single(static a => (string?)a!["name"] == "LevelSystem")!;
            var levels = new List<ShippedLevel>();
            var chapters = system["fields"]!["levels"]!.AsArray();
            for (int c = 0; c < chapters.Count; c++)
            {
                // Numbers run on across chapters: after a first chapter of six levels, the next
                // level is number 7 in chapter 2.
                foreach (var asset in chapters[c]!["levels"]!.AsArray()) levels.Add(Read(content, levels.Count + 1, c + 1, (string)asset!["asset"]!));
            }
            // Guards the tests that loop over levels, which would pass without checking anything
            // on an empty list.
            Assert.True(levels.Count >= 24, $"the progression has {levels.Count} levels");
            return levels;
        }

        private static ShippedLevel Read(string content, int number, int chapter, string asset)
        {
            // The progression names a level asset ("Level 7"), whose scene is "Level7".
            string scene = asset.Replace(" ", string.Empty, StringComparison.Ordinal);
            var root = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", scene + ".json")))!["objects"]![0]!;
            var track = Track(Find(root, "track")!);
            var platforms = Find(root, "platforms")!["children"]!.AsArray();
            // A prefab missing from PieceLetters throws here, as one missing from Kinds does
            // below, so a new prefab must be added to its table first.
            string pieces = new([.. platforms.Select(static p => PieceLetters[(string)p!["prefab"]!])]);
            float[] starts = [.. platforms.Select(p => Along(track, Position(p!)))];
            var obstacles = Find(root, "obstacles")!["children"]!.AsArray()
                .Select(o => new Obstacle(Kinds[(string)o!["prefab"]!], Along(track, Position(o!))))
                .OrderBy(static o => o.Distance).ToList();
            // The track's last point, measured like any other position, gives the full length.
            return new ShippedLevel(number, chapter, pieces, starts, Along(track, track[^1]), obstacles);
        }

        /// <summary>
        /// Depth first, the node itself before its children; the first match wins, and null means
        /// the id is nowhere below.
        /// </summary>
        private static JsonNode? Find(JsonNode node, string id)
        {
            if ((string?)node["id"] == id) return node;
            foreach (var child in node["children"]?.AsArray() ?? [])
            {
                if (Find(child!, id) is { } found) return found;
            }
            return null;
        }

        private static Vector3 Position(JsonNode node)
        {
            // The node's own position as written, with no parent's offset added.
            var p = node["position"]!.AsArray();
            return new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!);
        }

        /// <summary>The baked track's points; the level's objects stand in the same frame.</summary>
        private static Vector3[] Track(JsonNode track)
        {
            var points = track["components"]!.AsArray().Single(static c => (string?)c!["type"] == "SplinePath")!["fields"]!["Points"]!.AsArray();
            Assert.True(points.Count >= 2, "a level's track is baked into its scene (bake-track)");
            // Position expects a lower-case "position" key, so each point is wrapped in a new
            // object. The clone is needed because a JsonNode that already has a parent can't be
            // given another.
            return [.. points.Select(static p => Position(new JsonObject { ["position"] = p!["Position"]!.DeepClone() }))];
        }

        /// <summary>How far along the track (through its baked points) the point nearest <paramref name="at"/> lies.</summary>
        private static float Along(Vector3[] track, Vector3 at)
        {
            // walked is the length of the segments already passed.
            float best = float.MaxValue, along = 0, walked = 0;
            for (int i = 0; i + 1 < track.Length; i++)
            {
                var a = track[i];
                var ab = track[i + 1] - a;
                float length = ab.Length();
                // The nearest spot on the segment as a fraction, clamped to its ends. From (0,0,0)
                // to (0,0,10), the point (3,0,4) gives 40 / 100 = 0.4, so it lies 4 along and 3
                // away. Two equal track points would otherwise divide zero by zero.
                float t = length > 0 ? Math.Clamp(Vector3.Dot(at - a, ab) / (length * length), 0, 1) : 0;
                float d = Vector3.Distance(a + (ab * t), at);
                // Strictly less, so on a tie the earlier spot on the track is kept.
                if (d < best)
                {
                    best = d;
                    along = walked + (t * length);
                }
                walked += length;
            }
            return along;
        }
    }
}
