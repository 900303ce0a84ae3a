/*
 * Checks PhysicsWorld.OverlapBox: which colliders it returns, in what order, and that it answers
 * for the present state rather than the last step's. Small scenes with known answers cover the
 * layer mask, the result list and a turned box. The last test mixes moves, resizes and switching
 * over several rounds and compares each query with an exact test of all enabled colliders.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

public class OverlapBoxTests
{
    [Fact]
    public void OverlapBox_KeepsCollidersOfMaskedLayers_TriggersIncluded_InEnableOrder()
    {
        using var s = new PhysicsScene();
        int runnerLayer = s.Runtime.Layers.Define("Runner");
        int obstacleLayer = s.Runtime.Layers.Define("Obstacle");
        var obstacle = s.Add<BoxCollider>("Obstacle", new Vector3(0.5f, 0, 0));
        obstacle.SceneObject.Layer = obstacleLayer;
        var runner = s.Add<SphereCollider>("Runner", Vector3.Zero, c => c.IsTrigger = true);
        runner.SceneObject.Layer = runnerLayer;
        var plain = s.Add<CapsuleCollider>("Plain", new Vector3(0, 0, 0.5f));
        var farRunner = s.Add<SphereCollider>("FarRunner", new Vector3(10, 0, 0));
        farRunner.SceneObject.Layer = runnerLayer;
        var offRunner = s.Add<SphereCollider>("OffRunner", Vector3.Zero);
        offRunner.SceneObject.Layer = runnerLayer;
        offRunner.Enabled = false;
        // Starts with a collider that no query here should find, so an implementation that only
        // appended to the list would fail.
        var results = new List<Collider> { farRunner };

        // Fills the shared list and returns the count. Half extents of 1 reach the first three
        // colliders at the origin or 0.5 from it, but not FarRunner at 10.
        int Query(int mask) => s.Physics.OverlapBox(Vector3.Zero, new Vector3(1), Quaternion.Identity, mask, results);

        Assert.Equal(1, Query(1 << runnerLayer));
        Assert.Equal([runner], results);
        Assert.Equal(2, Query(s.Runtime.Layers.MaskOf("Runner", "Obstacle")));
        Assert.Equal([obstacle, runner], results);
        // With all layers allowed, FarRunner is still too far away and OffRunner is disabled,
        // which leaves three.
        Assert.Equal(3, Query(PhysicsLayers.AllLayers));
        Assert.Equal([obstacle, runner, plain], results);
        // An empty mask matches no layer and must also empty the list left by the query before.
        Assert.Equal(0, Query(0));
        Assert.Empty(results);
        // The overload without a list returns its own. Plain was never given a layer, so it is
        // found under the default one.
        Assert.Equal([plain], s.Physics.OverlapBox(Vector3.Zero, new Vector3(1), Quaternion.Identity, s.Runtime.Layers.MaskOf(PhysicsLayers.DefaultLayer)));
    }

    [Theory]
    [InlineData(0f, "East")]
    [InlineData(90f, "North")]
    [InlineData(45f, "")]
    public void OverlapBox_TurnsTheQueryBox(float degreesAboutY, string expected)
    {
        using var s = new PhysicsScene();
        s.Add<SphereCollider>("East", new Vector3(2.5f, 0, 0), c => c.Radius = 0.2f);
        s.Add<SphereCollider>("North", new Vector3(0, 0, 2.5f), c => c.Radius = 0.2f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesAboutY * MathF.PI / 180);

        // A thin bar reaching 3 each way along its own x axis. Unturned it covers East at 2.5;
        // turned by 90 degrees it lies along z and covers North. At 45 degrees each sphere's
        // centre is about 1.77 from the bar's axis, far more than the 0.3 that would touch.
        var found = s.Physics.OverlapBox(Vector3.Zero, new Vector3(3, 0.1f, 0.1f), rotation, PhysicsLayers.AllLayers);

        Assert.Equal(expected, string.Join(",", found.Select(c => c.SceneObject.Name)));
    }

    [Fact]
    public void OverlapBox_SeesWhereObjectsAreNow_NotWhereTheLastStepLeftThem()
    {
        using var s = new PhysicsScene();
        var runner = s.Add<SphereCollider>("Runner", new Vector3(10, 0, 0));
        s.Step();

        // The last step left the sphere at x = 10, so finding it at the origin depends on reading
        // its transform again.
        runner.Transform.Position = Vector3.Zero;

        Assert.Equal([runner], s.Physics.OverlapBox(Vector3.Zero, new Vector3(1), Quaternion.Identity, PhysicsLayers.AllLayers));
    }

    /// <summary>
    /// Queries between steps answer from the broadphase's sorted lists: whatever moved since (itself,
    /// through its parent, or by a change of its size), was enabled or disabled is still seen as it is now.
    /// </summary>
    [Fact]
    public void OverlapBox_BetweenSteps_FindsWhatABruteForceTestFinds()
    {
        using var s = new PhysicsScene();
        var random = new Random(515);
        var carrier = s.Scene.CreateObject("Carrier");
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.NextSingle() * 6 - 3, 0, random.NextSingle() * 120);
            Collider c = i % 2 == 0
                ? s.Add<BoxCollider>($"B{i}", at, b => b.Size = new Vector3(1 + random.NextSingle() * 6, 1, 0.6f))
                : s.Add<SphereCollider>($"S{i}", at, b => b.Radius = 0.4f);
            // Every tenth collider hangs on the carrier, and so later moves without its own
            // position being set.
            if (i % 10 == 0) c.Transform.SetParent(carrier.Transform);
            colliders.Add(c);
        }
        var results = new List<Collider>();
        for (int round = 0; round < 6; round++)
        {
            s.Step();
            foreach (var c in colliders)
            {
                // Per round about one in eight is shifted by up to 20 along z, one in eight is
                // switched on or off, and one in eight is resized if it is a box. The rest stay as
                // the step saw them, so changed and unchanged colliders mix in every query.
                switch (random.Next(8))
                {
                    case 0: c.Transform.Position += new Vector3(0, 0, random.NextSingle() * 40 - 20); break;
                    case 1: c.Enabled = !c.Enabled; break;
                    case 2 when c is BoxCollider box: box.Size = new Vector3(random.NextSingle() * 8, 1, 1); break;
                }
            }
            carrier.Transform.Position += new Vector3(0, 0, 7);
            for (int q = 0; q < 40; q++)
            {
                var center = new Vector3(random.NextSingle() * 6 - 3, 0.5f, random.NextSingle() * 130);
                var half = new Vector3(0.4f, 0.5f, 0.8f + random.NextSingle() * 3);
                s.Physics.OverlapBox(center, half, Quaternion.Identity, PhysicsLayers.AllLayers, results);
                var query = WorldShape.Box(center, Quaternion.Identity, half);
                var expected = colliders.Where(c => c.Enabled).Where(c =>
                {
                    // Marked stale so that UpdateShape works the shape out again and the reference
                    // does not lean on a cached one. This comes after OverlapBox on purpose:
                    // refreshing earlier would hide a stale shape from the round's first query.
                    c.shapeStale = true;
                    c.UpdateShape();
                    return query.BoundsOverlap(c.shape) && ShapeOverlap.Test(query, c.shape);
                }).OrderBy(c => c.contactId).ToList();
                // Compares order as well as content. Results come by contactId; the position in
                // the test's own list would not do, since colliders are switched off and on along
                // the way.
                Assert.Equal(expected, results);
            }
        }
    }
}
