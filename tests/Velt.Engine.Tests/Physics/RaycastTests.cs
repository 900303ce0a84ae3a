/*
 * Checks rays against colliders: where a ray enters each kind of shape, how several hits are
 * ordered and filtered, and how a screen point becomes a ray through the camera. The tests share
 * one PhysicsScene per case and run no physics step, so casts have to see colliders as soon as
 * they are placed or changed.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly PhysicsScene _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Columns are shape, ray origin, ray direction, distance to the hit and surface normal there.
    /// A distance of -1 marks a ray that must miss, and its normal is then not looked at.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // shape at (0, 0, 10); ray from the origin
        { "box", Vector3.Zero, Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "box", new Vector3(0, 5, 10), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "box", new Vector3(0, 0.9f, 0), Vector3.UnitZ, 9f, -Vector3.UnitZ }, // near the box's edge
        { "box", new Vector3(0, 1.1f, 0), Vector3.UnitZ, -1f, default },       // just past it
        { "sphere", Vector3.Zero, Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 0, 20), -Vector3.UnitZ, 9f, Vector3.UnitZ },
        { "sphere", Vector3.Zero, -Vector3.UnitZ, -1f, default },               // behind the ray
        { "capsule", Vector3.Zero, Vector3.UnitZ, 9.5f, -Vector3.UnitZ },      // the side of the upright capsule
        { "capsule", new Vector3(0, 10, 10), -Vector3.UnitY, 8.5f, Vector3.UnitY }, // its rounded top
        { "capsule", new Vector3(0.6f, 0, 0), Vector3.UnitZ, -1f, default },   // beside it
        { "box", new Vector3(0, 0, 10), Vector3.UnitZ, -1f, default },         // starting inside: not hit
        { "sphere", new Vector3(0, 0, 10), Vector3.UnitZ, -1f, default },
        { "capsule", new Vector3(0, 0.8f, 10), Vector3.UnitX, -1f, default },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_meets_each_shape_where_it_enters_it(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        // The distances follow from this spot and the sizes below. The box's front face is at z =
        // 9 and the capsule's side at 9.5. The capsule's height of 3 includes its round ends, so
        // its top is at y = 1.5, which is 8.5 below a ray starting at y = 10.
        var at = new Vector3(0, 0, 10);
        Collider c = shape switch
        {
            "box" => _p.Add<BoxCollider>("b", at, b => b.Size = new Vector3(2, 2, 2)),
            "sphere" => _p.Add<SphereCollider>("s", at, s => s.Radius = 1f),
            _ => _p.Add<CapsuleCollider>("c", at, c => { c.Radius = 0.5f; c.Height = 3f; }),
        };
        bool hit = _p.Physics.Raycast(new Ray(origin, direction), 100f, PhysicsLayers.AllLayers, out var h);
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Same(c, h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        // Compared without a tolerance, unlike the distance and normal; a new row needs numbers
        // that come out exact in floats.
        Assert.Equal(origin + direction * distance, h.Point);
        Assert.Equal(normal.X, h.Normal.X, 3);
        Assert.Equal(normal.Y, h.Normal.Y, 3);
        Assert.Equal(normal.Z, h.Normal.Z, 3);
    }

    [Fact]
    public void Hits_come_nearest_first_within_the_mask_and_the_distance_and_skip_what_is_not_taking_part()
    {
        int props = _p.Runtime.Layers.Define("Prop");
        // Added out of order of distance, so hits listed in the order of adding would fail. Along
        // the ray the near surfaces are at 2.5 (prop), 4.5 (near), 9.5 (trigger) and 19.5 (far).
        var far = _p.Add<BoxCollider>("far", new Vector3(0, 0, 20));
        var trigger = _p.Add<SphereCollider>("trigger", new Vector3(0, 0, 10), s => s.IsTrigger = true);
        var near = _p.Add<BoxCollider>("near", new Vector3(0, 0, 5));
        var prop = _p.Add<BoxCollider>("prop", new Vector3(0, 0, 3));
        prop.SceneObject.Layer = props;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var hits = new List<RaycastHit>();

        _p.Physics.RaycastAll(ray, 100f, PhysicsLayers.AllLayers, hits);
        Assert.Equal([prop, near, trigger, far], hits.Select(h => h.Collider));

        // The length of 15 cuts off far at 19.5, and the inverted mask leaves out just the prop
        // layer. The list still holds the previous four hits, so it must be emptied before it is
        // filled.
        _p.Physics.RaycastAll(ray, 15f, ~(1 << props), hits);
        Assert.Equal([near, trigger], hits.Select(h => h.Collider));

        // One is taken out through its object, the other by its own switch; both must be passed
        // over at once.
        near.SceneObject.SetActive(false);
        trigger.Enabled = false;
        // Mask 1 is layer 0 alone, which rules out the prop in front, so the first hit is the
        // farthest box.
        Assert.True(_p.Physics.Raycast(ray, 100f, 1, out var first));
        Assert.Same(far, first.Collider);
    }

    [Fact]
    public void The_main_camera_casts_through_the_screen_point()
    {
        var cam = _p.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = _p.Add<BoxCollider>("box", Vector3.Zero);
        // To the left on screen is +X when looking down +Z.
        var left = _p.Add<BoxCollider>("left", new Vector3(4, 0, 0));

        // The middle of the view: the ray runs straight along +Z and meets the box's near face at
        // z = -0.5.
        Assert.True(_p.Physics.RaycastFromScreen(new Vector2(640, 360), PhysicsLayers.AllLayers, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.Z, 3);

        float x = 640 - 4f / 10.5f / MathF.Tan(MathF.PI / 6) * 360; // the left box's near face, in pixels
        Assert.True(_p.Physics.RaycastFromScreen(new Vector2(x, 360), PhysicsLayers.AllLayers, out hit));
        Assert.Same(left, hit.Collider);

        // 340 pixels from the middle row, the ray climbs or falls about 0.54 per unit of depth. At
        // the boxes' near faces, 9.5 away, it is more than 5 off the axis and misses both.
        Assert.False(_p.Physics.RaycastFromScreen(new Vector2(640, 20), PhysicsLayers.AllLayers, out _));
        // The same point hit a moment ago; with the camera off the cast reports no hit instead of
        // throwing.
        cam.Enabled = false;
        Assert.False(_p.Physics.RaycastFromScreen(new Vector2(640, 360), PhysicsLayers.AllLayers, out _));
    }
}
