/*
 * Checks the contacts reported by a physics step against a plain test of every pair of colliders.
 * The test fills a scene with random shapes, steps it, moves about half of them and steps again.
 * BruteForcePairs gives the expected pairs from the shapes, and ReportedPairs gathers the actual
 * ones from the log of each collider. Both name a pair by its two positions in the same list,
 * smaller first, so the sets can be compared directly.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

public class BroadphaseTests
{
    [Fact]
    public void ContactsOfAManyColliderScene_AreThePairsFoundByTestingEveryPair()
    {
        using var s = new PhysicsScene();
        // A fixed seed makes the scene repeatable; adding, removing or reordering a draw changes
        // everything generated after it.
        var random = new Random(20240611);
        var colliders = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(Next(random, -20, 20), Next(random, -3, 3), Next(random, -20, 20));
            Collider c = (i % 3) switch
            {
                0 => s.Add<BoxCollider>($"O{i}", at, b => b.Size = new Vector3(Next(random, 0.2f, 3), Next(random, 0.2f, 3), Next(random, 0.2f, 3))),
                1 => s.Add<SphereCollider>($"O{i}", at, b => b.Radius = Next(random, 0.1f, 1.5f)),
                _ => s.Add<CapsuleCollider>($"O{i}", at, b => { b.Radius = Next(random, 0.1f, 1); b.Height = Next(random, 0.2f, 5); b.Direction = i % 2; }),
            };
            c.IsTrigger = random.Next(4) == 0;
            // Four random numbers do not form a unit quaternion, so they are normalised to make a
            // valid rotation.
            c.Transform.Rotation = Quaternion.Normalize(new Quaternion(Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1)));
            c.Transform.LocalScale = new Vector3(Next(random, 0.5f, 2), Next(random, 0.5f, 2), Next(random, 0.5f, 2));
            colliders.Add(c);
        }
        // Long rails whose bounds span many others stress the sweep.
        colliders.Add(s.Add<BoxCollider>("RailX", Vector3.Zero, b => b.Size = new Vector3(40, 0.3f, 0.3f)));
        colliders.Add(s.Add<CapsuleCollider>("RailZ", new Vector3(1, 1, 0), b => { b.Direction = 2; b.Height = 40; b.Radius = 0.2f; }));

        s.Step();
        var first = BruteForcePairs(colliders);
        // Guards the test itself: with few overlaps, the comparisons below would pass without
        // proving much.
        Assert.True(first.Count > 200, $"only {first.Count} pairs: the scene is too sparse to test anything");
        // Nothing touched before the first step, so every overlapping pair must be reported as
        // beginning.
        Assert.Equal(first, ReportedPairs(colliders, "Begin"));

        // Half of them move: pairs of two that stood still are carried over from the last step.
        foreach (var c in colliders)
        {
            // Emptied so that the logs will hold moments of the second step only.
            c.Log().Clear();
            if (random.Next(2) == 0) c.Transform.Position += new Vector3(Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1));
        }
        s.Step();
        var second = BruteForcePairs(colliders);
        // A pair overlapping now is either new, and begins, or was there before, and continues;
        // together they must make up the whole brute-force set.
        var held = ReportedPairs(colliders, "Begin");
        held.UnionWith(ReportedPairs(colliders, "Continue"));
        Assert.Equal(second, held);
        // Pairs of the first step that are missing from the second. With (1, 2) and (3, 4) before
        // and (3, 4) and (5, 6) after, only (1, 2) has ended.
        var ended = new SortedSet<(int, int)>(first);
        ended.ExceptWith(second);
        Assert.NotEmpty(ended);
        Assert.Equal(ended, ReportedPairs(colliders, "End"));
    }

    private static SortedSet<(int, int)> BruteForcePairs(List<Collider> colliders)
    {
        var pairs = new SortedSet<(int, int)>();
        for (int i = 0; i < colliders.Count; i++)
        {
            // Brings the stored shape up to date with the transform; this is done for all
            // colliders first, as the overlap test reads only the shapes.
            colliders[i].UpdateShape();
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            // Starting above i tests each pair once and never a collider against itself.
            for (int j = i + 1; j < colliders.Count; j++)
            {
                if (ShapeOverlap.Test(colliders[i].shape, colliders[j].shape)) pairs.Add((i, j));
            }
        }
        return pairs;
    }

    /// <summary>Pairs whose moment name contains <paramref name="moment"/>, as heard by both sides.</summary>
    private static SortedSet<(int, int)> ReportedPairs(List<Collider> colliders, string moment)
    {
        var index = new Dictionary<Collider, int>();
        for (int i = 0; i < colliders.Count; i++) index[colliders[i]] = i;
        var heard = new Dictionary<(int, int), int>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var log = colliders[i].Log();
            for (int k = 0; k < log.Entries.Count; k++)
            {
                if (!log.Entries[k].Contains(moment, StringComparison.Ordinal)) continue;
                // Entries and Others run in parallel: the collider at k is the one that the entry
                // at k is about.
                int j = index[log.Others[k]];
                // Collider 7 hearing of 3 and collider 3 hearing of 7 both give (3, 7), so the two
                // reports add up under one key.
                var key = (Math.Min(i, j), Math.Max(i, j));
                heard[key] = heard.GetValueOrDefault(key) + 1;
            }
        }
        // A count of 1 would mean that only one side was told, and more than 2 that a moment was
        // repeated.
        Assert.All(heard, h => Assert.Equal(2, h.Value));
        return new SortedSet<(int, int)>(heard.Keys);
    }

    /// <summary>
    /// Stretches a number from 0 up to 1 over the range: with -20 and 20, a draw of 0.25 gives -10.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
