/*
 * Checks where rays enter boxes, how boxes grow and overlap, and how a box collider takes its
 * bounds from its object's transform. Distances are lengths along a direction the ray has
 * normalised, so they do not depend on how long the given direction was. The first three tests are
 * plain geometry; only the collider test makes scene objects and so runs a host.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Geometry;

public sealed class BoundsAndRayTests
{
    private static readonly Bounds UnitBox = new(Vector3.Zero, new Vector3(2, 2, 2));

    /// <summary>
    /// The box spans -1 to 1 on each axis. The direction (0, -3, 0) still gives 4, an origin inside
    /// gives 0, a box behind the ray gives null, and the diagonal ray enters at (-1, -1), which is
    /// 4 * sqrt 2 away.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, 1, 0, 0, 4f)]
    [InlineData(0, 5, 0, 0, -3, 0, 4f)]
    [InlineData(0, 0, 0, 0, 0, 1, 0f)]
    [InlineData(-5, 3, 0, 1, 0, 0, null)]
    [InlineData(5, 0, 0, 1, 0, 0, null)]
    [InlineData(-5, -5, 0, 1, 1, 0, 5.656854f)]
    public void A_ray_meets_a_box_where_it_enters(float ox, float oy, float oz, float dx, float dy, float dz, float? expected)
    {
        var distance = UnitBox.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)));

        if (expected is null) Assert.Null(distance);
        else Assert.Equal(expected.Value, distance!.Value, 4);
    }

    [Fact]
    public void A_ray_keeps_a_unit_direction()
    {
        var ray = new Ray(Vector3.One, new Vector3(0, 0, 10));

        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1, 1, 4), ray.GetPoint(3));
        Assert.Equal(new Vector2(0, 2), new Ray2D(Vector2.Zero, new Vector2(0, 5)).GetPoint(2));
    }

    [Fact]
    public void A_box_grows_to_take_in_points_and_tells_overlaps()
    {
        var box = UnitBox;
        box.Encapsulate(new Vector3(3, 0, 0));

        Assert.Equal(new Vector3(-1, -1, -1), box.Min);
        Assert.Equal(new Vector3(3, 1, 1), box.Max);
        Assert.True(box.Contains(new Vector3(2.5f, 0, 0)));
        // This box spans 2.9 to 5.1 in X and meets the grown edge at 3; the next one begins at
        // 4.5.
        Assert.True(box.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2.2f, 1, 1))));
        Assert.False(box.Intersects(new Bounds(new Vector3(5, 0, 0), Vector3.One)));
    }

    [Fact]
    public void A_box_collider_follows_its_object_and_answers_rays_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Crate");
        obj.Transform.Position = new Vector3(10, 0, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = obj.AddComponent<BoxCollider>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        // A default size of 1 scaled by 2 reaches 1 to either side of x = 10, hence 9.
        Assert.Equal(new Vector3(9, -1, -1), box.Bounds.Min);
        Assert.Equal(9f, box.Raycast(ray));
        Assert.Null(box.Raycast(ray, maxDistance: 5));
        box.Enabled = false;
        Assert.Null(box.Raycast(ray));
    }
}
