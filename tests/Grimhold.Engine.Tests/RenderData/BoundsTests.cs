/*
 * Checks axis-aligned boxes in three ways: moving one by a matrix, measuring squared distance from
 * a point, and the world box of a renderer that has no mesh. The first two work on plain Bounds
 * values, while the last needs a runtime and a spawned object.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.Tests.Core;

namespace Grimhold.Engine.Tests.RenderData;

public class BoundsTests
{
    public static TheoryData<string, Matrix4x4> Transforms => new()
    {
        { "moved", Matrix4x4.CreateTranslation(5, -2, 3) },
        { "turned 30° about y", Matrix4x4.CreateRotationY(MathF.PI / 6) },
        { "scaled, tilted and moved", Matrix4x4.CreateScale(2, 0.5f, 1) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(-4, 1, 9) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void A_transformed_box_is_the_tightest_box_around_its_moved_corners(string name, Matrix4x4 m)
    {
        var box = new Bounds(new Vector3(1, 0, -1), new Vector3(3, 2, 4));
        var moved = box.Transformed(m);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        // The bits of i pick min or max for x, y and z, so 0 to 7 visits each corner once. For i =
        // 5 that is max x, min y, max z: (3, 0, 4).
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Vector3.Transform(corner, m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        Assert.True(Vector3.Distance(lo, moved.Min) < 1e-4f && Vector3.Distance(hi, moved.Max) < 1e-4f,
            $"{name}: got {moved}, corners span {lo}..{hi}");
    }

    [Theory]
    [InlineData(2, 1, 2, 0)]       // inside
    [InlineData(7, 1, 2, 9)]       // 3 past the +x face
    [InlineData(-1, 1, 2, 1)]      // 1 before the -x face
    [InlineData(6, 5, 2, 4 + 9)]   // off an edge: 2 in x, 3 in y
    public void Squared_distance_to_a_box_counts_only_the_axes_outside_it(float x, float y, float z, float expected)
    {
        // Per axis only the overshoot counts, squared. For (6, 5, 2) that is 6 - 4 = 2 and 5 - 2 =
        // 3, while z lies inside and adds nothing.
        var box = new Bounds(new Vector3(0, 0, 0), new Vector3(4, 2, 4));
        Assert.Equal(expected, box.SqrDistance(new Vector3(x, y, z)), 4);
    }

    [Fact]
    public void A_renderer_without_a_mesh_has_an_empty_box_at_its_object()
    {
        using var rt = TestRuntime.New();
        var go = rt.Spawn("empty", new MeshRenderer());
        using var _ = rt.Enter();
        // Moved after spawning, so the box has to follow the object and not keep the place it was
        // spawned at.
        go.Transform.Position = new Vector3(3, 4, 5);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(3, 4, 5), r.WorldBounds.Min);
        Assert.Equal(new Vector3(3, 4, 5), r.WorldBounds.Max);
    }
}
