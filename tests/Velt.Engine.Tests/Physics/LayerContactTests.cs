/*
 * Two checks that layer and collider changes take effect at the right time. The first counts
 * contacts over two steps while a layer's contact with itself is switched off and then on; the
 * second changes colliders after a step and queries at once, with no step in between.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

public sealed class LayerContactTests
{
    [Fact]
    public void Layers_switched_apart_make_no_contacts_with_each_other_but_still_with_the_rest()
    {
        using var scene = new PhysicsScene();
        int runner = scene.Runtime.Layers.Define("Runner");
        scene.Runtime.Layers.SetContacts(runner, runner, false);
        var a = scene.Add<SphereCollider>("a", Vector3.Zero, c => c.IsTrigger = true);
        var b = scene.Add<SphereCollider>("b", new Vector3(0.2f, 0, 0), c => c.IsTrigger = true);
        var wall = scene.Add<BoxCollider>("wall", new Vector3(0.1f, 0, 0));
        a.SceneObject.Layer = runner;
        b.SceneObject.Layer = runner;

        scene.Step();
        // All three overlap, but a and b share the switched-off layer, so only a with wall and b
        // with wall count. The wall stays on layer 0.
        Assert.Equal(2, scene.Physics.ContactCount);
        Assert.False(scene.Runtime.Layers.Contacts(runner, runner));
        Assert.True(scene.Runtime.Layers.Contacts(runner, 0));
        // Nothing moves before the next step: the switch alone must bring in the third pair,
        // although a and b have been overlapping all along.
        scene.Runtime.Layers.SetContacts(runner, runner, true);
        scene.Step();
        Assert.Equal(3, scene.Physics.ContactCount);
        _ = wall;
    }
}

public sealed class OverlapQueryFreshnessTests
{
    [Fact]
    public void A_box_query_sees_colliders_enabled_disabled_moved_or_relayered_since_the_last_step()
    {
        using var scene = new PhysicsScene();
        int obstacle = scene.Runtime.Layers.Define("Obstacle");
        int mask = 1 << obstacle;
        var a = scene.Add<BoxCollider>("a", Vector3.Zero);
        var b = scene.Add<BoxCollider>("b", new Vector3(10, 0, 0));
        a.SceneObject.Layer = obstacle;
        scene.Step();
        // The box is given by half extents, so it reaches 1 each way; b at x = 10 is outside and
        // also off the mask.
        Assert.Equal([a], scene.Physics.OverlapBox(Vector3.Zero, Vector3.One, Quaternion.Identity, mask));

        b.SceneObject.Layer = obstacle; // relayered after the step
        b.Transform.Position = new Vector3(0.5f, 0, 0); // and moved
        Assert.Equal([a, b], scene.Physics.OverlapBox(Vector3.Zero, Vector3.One, Quaternion.Identity, mask));
        scene.Step();
        // Disabling a and adding c must both show without another step. The result keeps the order
        // of enabling, so b precedes c.
        a.Enabled = false;
        var c = scene.Add<SphereCollider>("c", new Vector3(-0.5f, 0, 0));
        c.SceneObject.Layer = obstacle;
        Assert.Equal([b, c], scene.Physics.OverlapBox(Vector3.Zero, Vector3.One, Quaternion.Identity, mask));
    }
}
