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
        Assert.Equal(2, scene.Physics.ContactCount);
        Assert.False(scene.Runtime.Layers.Contacts(runner, runner));
        Assert.True(scene.Runtime.Layers.Contacts(runner, 0));
        scene.Runtime.Layers.SetContacts(runner, runner, true);
        scene.Step();
        Assert.Equal(3, scene.Physics.ContactCount);
        _ = wall;
    }
}
