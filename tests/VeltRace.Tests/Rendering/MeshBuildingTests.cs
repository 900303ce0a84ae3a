/*
 * Checks mesh and instance data held in plain arrays, with no window opened. The welded mesh is
 * compared corner by corner with its loose input; the ball and the depth cube are compared with
 * known counts and then go through AssertClosedAndOutwards, which walks their index lists. That
 * helper judges facing from the origin, so it suits meshes centred there. The last test reads the
 * buckets that two additions leave behind.
 */
using System.Numerics;
using Velt.Engine;
using VeltRace.Rendering;

namespace VeltRace.Tests.Rendering;

public sealed class MeshBuildingTests
{
    [Fact]
    public void Welding_shares_the_corners_that_agree_in_everything_and_keeps_the_triangles()
    {
        // Two triangles of a square given as loose corners; a third on the same spot facing the other way.
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 1, 0), d = new(0, 1, 0);
        var up = Vector3.UnitZ;
        Vector3[] positions = [a, b, c, a, c, d, a, c, b];
        Vector3[] normals = [up, up, up, up, up, up, -up, -up, -up];

        // Four distinct corners face up (a, b, c, d) and three face down (a, c, b), so nine loose
        // corners weld to seven: a shared position is not enough when the normals differ.
        var welded = MeshWeld.Weld(positions, normals, default);

        Assert.Equal(7, welded.Positions.Length);
        Assert.Equal(positions.Length, welded.Indices.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            Assert.Equal(positions[i], welded.Positions[welded.Indices[i]]);
            Assert.Equal(normals[i], welded.Normals[welded.Indices[i]]);
        }
    }

    [Theory]
    [InlineData(0, 12, 20)]
    [InlineData(1, 42, 80)]
    public void The_low_ball_is_closed_round_and_turned_outwards(int splits, int corners, int triangles)
    {
        const float Radius = 0.5f;
        var ball = Icosphere.Build(Radius, splits);

        // An icosahedron has 12 corners, 30 edges and 20 triangles. One split adds a corner per
        // edge and cuts each triangle in four: 12 + 30 = 42 and 20 * 4 = 80. Midpoints not shared
        // between neighbours would raise the corner count.
        Assert.Equal(corners, ball.Positions.Length);
        Assert.Equal(triangles * 3, ball.Indices.Length);
        Assert.All(ball.Positions, p => Assert.Equal(Radius, p.Length(), 4));
        Assert.All(Enumerable.Range(0, corners), i => Assert.True(Vector3.Dot(ball.Normals[i], ball.Positions[i]) > 0.99f * Radius));
        AssertClosedAndOutwards(ball);
    }

    [Fact]
    public void The_depth_cube_is_the_unit_cube_closed_and_turned_outwards()
    {
        var cube = PrimitiveMeshes.DepthCube();

        Assert.Equal(8, cube.Positions.Length);
        Assert.Equal(36, cube.Indices.Length);
        Assert.All(cube.Positions, p => Assert.Equal(new Vector3(0.5f), Vector3.Abs(p)));
        AssertClosedAndOutwards(cube);
    }

    /// <summary>Every triangle faces away from the centre, and every edge is walked once each way.</summary>
    private static void AssertClosedAndOutwards(MeshWeld.Result mesh)
    {
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 p0 = mesh.Positions[mesh.Indices[t]], p1 = mesh.Positions[mesh.Indices[t + 1]], p2 = mesh.Positions[mesh.Indices[t + 2]];
            // The sum of the corners is three times the triangle's centre, and as the sign alone
            // matters it needs no division.
            Assert.True(Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), p0 + p1 + p2) > 0, $"triangle {t / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                var edge = (mesh.Indices[t + k], mesh.Indices[t + ((k + 1) % 3)]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }
        // A count of 1 rules out doubled triangles, and the reversed key proves a neighbour on the
        // other side, so there is no hole.
        Assert.All(edges, e => Assert.Equal((1, true), (e.Value, edges.ContainsKey((e.Key.Item2, e.Key.Item1)))));
    }

    [Fact]
    public void An_instance_can_cast_its_shadow_with_another_mesh()
    {
        var batches = new InstanceBatches();
        batches.Clear();
        batches.Add(MeshSlot.Sphere, ColorRgba.White, Matrix4x4.Identity, shadowMesh: MeshSlot.LowBall);
        batches.Add(MeshSlot.Sphere, ColorRgba.White, Matrix4x4.CreateTranslation(0, 0, 1), castShadows: false, shadowMesh: MeshSlot.LowBall);

        var buckets = Enumerable.Range(0, batches.BucketCount).Select(i => batches[i]).Where(b => b.Count + b.ShadowCount > 0).ToList();
        // The second sphere names a shadow mesh too, but castShadows: false wins, so LowBall stays
        // at one shadow.
        Assert.Equal([(MeshSlot.Sphere, 1, 0), (MeshSlot.LowBall, 0, 1), (MeshSlot.Sphere, 1, 0)],
            buckets.Select(b => (b.Mesh, b.Count, b.ShadowCount)));
    }
}
