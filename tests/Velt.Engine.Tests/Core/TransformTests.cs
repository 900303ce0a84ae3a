using System.Numerics;
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void World_positions_follow_every_move_above_them_however_reads_and_moves_interleave()
    {
        // An invalidation stops at children known to be dirty already; reads, new children and
        // re-parenting in between must never leave a stale world matrix behind.
        var scene = _rt.Scenes.ActiveScene;
        var root = scene.CreateObject("root").Transform;
        var a = scene.CreateObject("a", root).Transform;
        var b = scene.CreateObject("b", a).Transform;
        var c = scene.CreateObject("c", root).Transform;
        a.LocalPosition = new Vector3(1, 0, 0);
        b.LocalPosition = new Vector3(0, 1, 0);
        c.LocalPosition = new Vector3(0, 0, 1);

        Assert.Equal(new Vector3(1, 1, 0), b.Position);
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalPosition = new Vector3(20, 0, 0);
        Assert.Equal(new Vector3(21, 1, 0), b.Position);

        // Only the middle one read: the one below it is still dirty, and must still follow.
        root.LocalPosition = new Vector3(30, 0, 0);
        Assert.Equal(new Vector3(31, 0, 0), a.Position);
        root.LocalPosition = new Vector3(40, 0, 0);
        Assert.Equal(new Vector3(41, 1, 0), b.Position);

        root.LocalPosition = new Vector3(50, 0, 0);
        root.LocalPosition = new Vector3(60, 0, 0);
        var d = scene.CreateObject("d", a).Transform;
        Assert.Equal(new Vector3(61, 0, 0), d.Position);
        root.LocalPosition = new Vector3(70, 0, 0);
        Assert.Equal(new Vector3(71, 0, 0), d.Position);

        b.SetParent(c, keepWorld: false);
        root.LocalPosition = new Vector3(80, 0, 0);
        root.LocalPosition = new Vector3(90, 0, 0);
        Assert.Equal(new Vector3(90, 1, 1), b.Position);
        c.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Assert.True(Vector3.Distance(new Vector3(90, 0, 2), b.Position) < 1e-5f, $"{b.Position}");
    }
}
