/*
 * Decides for pairs of boxes, spheres and capsules whether they touch, most rows coming in twos:
 * one just within reach and one just out of it. Each row carries a delegate that places two
 * colliders through the helpers further down; the test runs it on a new PhysicsScene, takes one
 * step and reads the number of contacts. Rotation, scale and parents are set through transforms,
 * so the world shape is tested along with the overlap itself.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

/// <summary>Exact shape tests through the whole path: world transform, broadphase, narrow phase, moments.</summary>
public class ShapeOverlapTests
{
    /// <summary>
    /// Both are turns of 45 degrees, about y and about z.
    /// </summary>
    private static readonly Quaternion Quarter45Y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
    private static readonly Quaternion Quarter45Z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);

    /// <summary>
    /// Rows hold delegates because the scene exists only once the test runs. The gaps are small on
    /// purpose. A box of 1 scaled by 3 ends at x = 1.5: a sphere of radius 0.1 at 1.55 reaches in
    /// to 1.45, one at 1.7 only to 1.6. A sphere of radius 0.5 scaled (1, 3, 1) counts as radius
    /// 1.5, so the other one, reaching down to y = 1.4, touches it.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene>, bool> Cases => new()
    {
        // A 2 m box turned 45 degrees reaches x = 1.414 with an edge.
        { "turned box reaches the sphere", s => { Box(s, Vector3.Zero, Quarter45Y, 2); Sphere(s, new(1.3f, 0, 0), 0.1f); }, true },
        { "unturned box does not", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Sphere(s, new(1.3f, 0, 0), 0.1f); }, false },
        { "box scaled 3x along x reaches", s => { Box(s, Vector3.Zero, Quaternion.Identity, 1, new(3, 1, 1)); Sphere(s, new(1.55f, 0, 0), 0.1f); }, true },
        { "box scaled 3x along x falls short", s => { Box(s, Vector3.Zero, Quaternion.Identity, 1, new(3, 1, 1)); Sphere(s, new(1.7f, 0, 0), 0.1f); }, false },
        // A diamond |x| + |y| <= 1.414 and a box [1, 2] x [1, 2]: the bounds overlap, the shapes do not.
        { "diamond beside a box", s => { Box(s, Vector3.Zero, Quarter45Z, 2); Box(s, new(1.5f, 1.5f, 0), Quaternion.Identity, 1); }, false },
        { "diamond into a box", s => { Box(s, Vector3.Zero, Quarter45Z, 2); Box(s, new(1.2f, 1.2f, 0), Quaternion.Identity, 1); }, true },
        // A cube and a cube turned so that an edge of each faces the other crosswise along the diagonal
        // (1, 1, 0): the bounds overlap and only the cross product of the two edges separates them.
        { "crossed edges apart", s => { Box(s, Vector3.Zero, Quaternion.Identity, 1); Box(s, Diagonal(1.6f), Quarter45Z * Quarter45Y, 1); }, false },
        { "crossed edges touching", s => { Box(s, Vector3.Zero, Quaternion.Identity, 1); Box(s, Diagonal(1.3f), Quarter45Z * Quarter45Y, 1); }, true },
        { "upright capsule beside a box, within radius", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Capsule(s, new(1.2f, 0, 0), Quaternion.Identity, 1, 0.25f, 2); }, true },
        { "upright capsule beside a box, beyond radius", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Capsule(s, new(1.3f, 0, 0), Quaternion.Identity, 1, 0.25f, 2); }, false },
        { "lying capsule just over a box", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Capsule(s, new(0, 1.05f, 0), Quaternion.Identity, 0, 0.1f, 4); }, true },
        { "lying capsule clear of a box", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Capsule(s, new(0, 1.2f, 0), Quaternion.Identity, 0, 0.1f, 4); }, false },
        // A slanted capsule passing the box's corner edge at 0.071 m, then at 0.141 m.
        { "slanted capsule grazes a box corner", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Capsule(s, new(1.05f, 1.05f, 0), Quarter45Z, 1, 0.1f, 6); }, true },
        { "slanted capsule passes a box corner", s => { Box(s, Vector3.Zero, Quaternion.Identity, 2); Capsule(s, new(1.1f, 1.1f, 0), Quarter45Z, 1, 0.1f, 6); }, false },
        { "sphere on a capsule's end", s => { Capsule(s, Vector3.Zero, Quaternion.Identity, 2, 0.5f, 2); Sphere(s, new(0, 0, 1.4f), 0.5f); }, true },
        { "sphere past a capsule's end", s => { Capsule(s, Vector3.Zero, Quaternion.Identity, 2, 0.5f, 2); Sphere(s, new(0, 0, 1.6f), 0.5f); }, false },
        { "crossing capsules within radii", s => { Capsule(s, Vector3.Zero, Quaternion.Identity, 0, 0.2f, 4); Capsule(s, new(0, 0.35f, 0), Quaternion.Identity, 2, 0.2f, 4); }, true },
        { "crossing capsules apart", s => { Capsule(s, Vector3.Zero, Quaternion.Identity, 0, 0.2f, 4); Capsule(s, new(0, 0.45f, 0), Quaternion.Identity, 2, 0.2f, 4); }, false },
        { "capsule stretched 2x along its axis reaches", s => { Capsule(s, Vector3.Zero, Quaternion.Identity, 1, 0.5f, 2, new(1, 2, 1)); Sphere(s, new(0, 2.05f, 0), 0.1f); }, true },
        { "capsule stretched 2x along its axis falls short", s => { Capsule(s, Vector3.Zero, Quaternion.Identity, 1, 0.5f, 2, new(1, 2, 1)); Sphere(s, new(0, 2.2f, 0), 0.1f); }, false },
        { "sphere under uneven scale takes the largest", s => { Sphere(s, Vector3.Zero, 0.5f, new(1, 3, 1)); Sphere(s, new(0, 1.9f, 0), 0.5f); }, true },
        // Child box at local (1, 0, 0) under a parent scaled 2x and turned 90 degrees about y: world (0, 0, -2), 2 m wide.
        { "box under a turned, scaled parent", s => { ChildBox(s); Sphere(s, new(0, 0, -2.95f), 0.1f); }, true },
        { "box under a turned, scaled parent, mirrored spot", s => { ChildBox(s); Sphere(s, new(0, 0, 2), 0.1f); }, false },
    };

    /// <summary>
    /// The name plays no part in the check; it is the message that tells which row failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TwoShapes_TouchOrNot(string name, Action<PhysicsScene> build, bool touch)
    {
        using var s = new PhysicsScene();
        build(s);

        s.Step();

        // Two colliders can make one pair at most, so a count of 1 means they touch. Every builder
        // must therefore add exactly two.
        Assert.True(touch == (s.Physics.ContactCount == 1), name);
    }

    /// <summary>
    /// A point at the given distance from the origin along (1, 1, 0): 1.6 gives about (1.13, 1.13,
    /// 0). In the crossed-edge rows each unit cube reaches 0.707 towards the other, 1.414 together,
    /// so they are apart at 1.6 and overlap at 1.3.
    /// </summary>
    private static Vector3 Diagonal(float distance) => new Vector3(1, 1, 0) * (distance / MathF.Sqrt(2));

    /// <summary>
    /// Size is the full edge length before scaling. Rotation and scale are set after the collider
    /// exists, which is early enough because the step comes later.
    /// </summary>
    private static void Box(PhysicsScene s, Vector3 at, Quaternion rotation, float size, Vector3? scale = null)
    {
        var box = s.Add<BoxCollider>("Box", at, c => c.Size = new Vector3(size));
        box.Transform.Rotation = rotation;
        box.Transform.LocalScale = scale ?? Vector3.One;
    }

    /// <summary>
    /// Takes no rotation, since turning a sphere changes nothing.
    /// </summary>
    private static void Sphere(PhysicsScene s, Vector3 at, float radius, Vector3? scale = null)
    {
        var sphere = s.Add<SphereCollider>("Sphere", at, c => c.Radius = radius);
        sphere.Transform.LocalScale = scale ?? Vector3.One;
    }

    /// <summary>
    /// Direction picks the long axis: 0 for x, 1 for y, 2 for z. Height is the full length with
    /// both round ends. With height 2 along z the tip is at z = 1, so a sphere of radius 0.5
    /// touches from 1.4 but not from 1.6.
    /// </summary>
    private static void Capsule(PhysicsScene s, Vector3 at, Quaternion rotation, int direction, float radius, float height, Vector3? scale = null)
    {
        var capsule = s.Add<CapsuleCollider>("Capsule", at, c => { c.Direction = direction; c.Radius = radius; c.Height = height; });
        capsule.Transform.Rotation = rotation;
        capsule.Transform.LocalScale = scale ?? Vector3.One;
    }

    private static void ChildBox(PhysicsScene s)
    {
        var parent = s.Scene.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = s.Add<BoxCollider>("Child", Vector3.Zero);
        // Keeping the local values lets the child take on the parent's scale and turn. Its local
        // (1, 0, 0) doubles to (2, 0, 0) and turns to (0, 0, -2), where the box spans z from -3 to
        // -1. A sphere at z = -2.95 touches it, while one at z = 2 would touch only if the turn
        // went the wrong way.
        box.Transform.SetParent(parent.Transform, keepWorld: false);
        box.Transform.LocalPosition = new Vector3(1, 0, 0);
    }

    [Fact]
    public void CapsuleDirectionOutsideTheThreeAxes_IsRefused()
    {
        // Needs no scene: the setter itself checks the value when it is assigned. 3 and -1 are the
        // nearest values outside the range 0 to 2.
        var capsule = new CapsuleCollider();
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = -1);
    }
}
