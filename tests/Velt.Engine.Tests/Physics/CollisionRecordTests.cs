/*
 * Checks what a solid contact hands to each side: the other collider, the contact point and a
 * normal. Each row stacks two shapes on the y axis, puts a Records component on both objects, runs
 * one physics step and reads back what was stored. xUnit makes a new instance per row, so each row
 * gets its own scene, released by Dispose.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

public sealed class CollisionRecordTests : IDisposable
{
    private readonly PhysicsScene _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>Keeps the records of its object's solid contacts.</summary>
    private sealed class Records : Component, ICollisionContact
    {
        public List<(string Moment, Collision Collision)> Seen { get; } = [];

        public void OnCollisionBegin(in Collision collision) => Seen.Add(("begin", collision));
        public void OnCollisionContinue(in Collision collision) => Seen.Add(("continue", collision));
        public void OnCollisionEnd(in Collision collision) => Seen.Add(("end", collision));
    }

    /// <summary>
    /// Spheres and capsules keep their default size, and the heights in the table rest on that; a
    /// changed default would shift the expected values.
    /// </summary>
    private Collider Make(string shape, string name, Vector3 at) => shape switch
    {
        "box" => _p.Add<BoxCollider>(name, at, b => b.Size = new Vector3(2, 2, 2)),
        "sphere" => _p.Add<SphereCollider>(name, at),
        _ => _p.Add<CapsuleCollider>(name, at),
    };

    [Theory]
    // The upper shape sinks 0.1 into the lower one, whose top is at y = 1 (box 2 high, upright
    // capsule 2 long) or 0.5 (sphere).
    [InlineData("sphere", "box", 1.4f, 0.95f)]
    [InlineData("box", "box", 1.9f, 0.95f)]
    [InlineData("capsule", "box", 1.9f, 0.95f)]
    [InlineData("sphere", "sphere", 0.9f, 0.45f)]
    [InlineData("box", "sphere", 1.4f, 0.45f)]
    [InlineData("sphere", "capsule", 1.4f, 0.95f)]
    public void Each_side_gets_the_other_collider_the_contact_point_and_the_normal_towards_itself(string upper, string lower, float height, float pointY)
    {
        // Sphere on box: the box top is at 1 and the sphere's radius 0.5, so height 1.4 sinks it
        // by 0.1. The expected point lies midway through the overlap, between 0.9 and 1, hence
        // 0.95.
        var top = Make(upper, "top", new Vector3(0, height, 0));
        var bottom = Make(lower, "bottom", Vector3.Zero);
        var topRecords = top.SceneObject.AddComponent<Records>();
        var bottomRecords = bottom.SceneObject.AddComponent<Records>();
        _p.Step();

        var (moment, c) = Assert.Single(topRecords.Seen);
        Assert.Equal("begin", moment);
        Assert.Same(bottom, c.Collider);
        Assert.Same(bottom.SceneObject, c.SceneObject);
        Assert.Same(top, c.ThisCollider);
        Assert.Equal(0f, c.Point.X, 3);
        Assert.Equal(pointY, c.Point.Y, 2);
        Assert.Equal(1f, c.Normal.Y, 3);
        // The same contact seen from below: the normal flips so that it points at the bottom
        // collider.
        Assert.Equal(-1f, Assert.Single(bottomRecords.Seen).Collision.Normal.Y, 3);
        // Components that take only the other collider still hear the contact.
        Assert.Equal(["CollisionBegin bottom"], top.Log().Entries);
    }
}
