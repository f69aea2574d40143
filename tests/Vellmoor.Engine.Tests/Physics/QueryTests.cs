/*
 * Checks the ray and overlap queries of the 3D and 2D physics worlds against distances worked out
 * by hand. The constructor lines up four 3D shapes along the x axis for each test, and the 2D test
 * adds its own shapes among them to show that planar queries pass the 3D ones by. No test steps
 * the world: the queries are made straight after the shapes are placed.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly PhysicsFixture _world = new();

    public QueryTests()
    {
        // Turned by 45 degrees, the unit crate points an edge at the origin, half a diagonal
        // (0.707) from its centre.
        _world.Box("Crate", new Vector3(5, 0, 0), Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        _world.Ball("Ball", new Vector3(10, 0, 0), 0.5f);
        var pill = new SceneObject("Pill");
        pill.Transform.Position = new Vector3(15, 0, 0);
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3;
        // Direction 0 lays the capsule along x. Its height of 3 includes the round ends, so it
        // runs from 13.5 to 16.5.
        capsule.Direction = 0;
        var hidden = _world.Box("Hidden", new Vector3(20, 0, 0), Vector3.One);
        // DefaultRaycastLayers leaves out layer 2, while a mask of -1 includes it.
        hidden.Layer = 2;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The two rays from x = 19 differ in their mask alone, so Hidden is found or missed by its
    /// layer. The reach of 4 ends just short of the crate's edge at 4.29, and the ray at y = 3
    /// passes above everything.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string, float> Rays => new()
    {
        // origin, direction, reach, mask: the first collider met and its distance
        { Vector3.Zero, Vector3.UnitX, 100, Vellmoor.Engine.Physics.DefaultRaycastLayers, "Crate", 5 - MathF.Sqrt(0.5f) },
        { new Vector3(10, 5, 0), -Vector3.UnitY, 100, -1, "Ball", 4.5f },
        // A capsule lying along x: its round end, and its side.
        { new Vector3(12, 0, 0), Vector3.UnitX, 100, -1, "Pill", 1.5f },
        { new Vector3(15.5f, 3, 0), -Vector3.UnitY, 100, -1, "Pill", 2.5f },
        { new Vector3(19, 0, 0), Vector3.UnitX, 100, Vellmoor.Engine.Physics.DefaultRaycastLayers, "", 0 },
        { new Vector3(19, 0, 0), Vector3.UnitX, 100, -1, "Hidden", 0.5f },
        { Vector3.Zero, Vector3.UnitX, 4, -1, "", 0 },
        { new Vector3(0, 3, 0), Vector3.UnitX, 100, -1, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_meets_the_nearest_collider_of_its_mask_within_its_reach(Vector3 origin, Vector3 direction, float reach, int mask, string expected, float distance)
    {
        // The full name is needed because Physics alone means the enclosing test namespace here.
        var found = Vellmoor.Engine.Physics.Raycast(new Ray(origin, direction), out var hit, reach, mask);

        Assert.Equal(expected != "", found);
        // On a miss the hit carries no collider, which is compared as an empty name.
        Assert.Equal(expected, hit.Collider?.Name ?? "");
        if (found) Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_along_the_ray_nearest_first_with_normals_facing_the_ray()
    {
        var hits = Vellmoor.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 100, -1);

        Assert.Equal(["Crate", "Ball", "Pill", "Hidden"], hits.Select(h => h.Collider!.Name));
        // The bound is loose because the ray meets the crate on an edge, where a face normal is 45
        // degrees off and gives -0.71.
        Assert.All(hits, h => Assert.True(Vector3.Dot(h.Normal, Vector3.UnitX) < -0.5f, $"{h.Collider!.Name}: {h.Normal}"));
    }

    [Fact]
    public void Overlap_queries_find_the_shapes_they_touch_and_leave_out_other_layers()
    {
        Assert.Equal(["Crate"], Vellmoor.Engine.Physics.OverlapSphere(new Vector3(5, 0, 0.6f), 0.2f).Select(c => c.Name));
        // The turned crate reaches 0.71 along x; its unturned box would reach only 0.5.
        Assert.Equal(["Crate"], Vellmoor.Engine.Physics.OverlapBox(new Vector3(4.25f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f)).Select(c => c.Name));
        // The second argument is half the size: 12.5 plus or minus 2 covers 10.5 to 14.5, just
        // touching the ball and overlapping the pill. Names are sorted so that the test does not
        // depend on the order of the results.
        Assert.Equal(["Ball", "Pill"], Vellmoor.Engine.Physics.OverlapBox(new Vector3(12.5f, 0, 0), new Vector3(2, 0.2f, 0.2f)).Select(c => c.Name).Order());
        // Mask 1 is layer 0 alone, so Hidden on layer 2 is left out although the sphere surrounds
        // it.
        Assert.Empty(Vellmoor.Engine.Physics.OverlapSphere(new Vector3(20, 0, 0), 1, layerMask: 1));
    }

    [Fact]
    public void Queries_in_the_plane_meet_2D_shapes_only()
    {
        _world.Circle2D("Coin", new Vector2(5, 0), 0.5f);
        var wedge = new SceneObject("Wedge");
        wedge.Transform.Position = new Vector3(10, 0, 0);
        // In world space the corners are (9, -1), (11, -1) and (11, 1), so the sloping side
        // follows y = x - 10 with the solid part below it.
        wedge.AddComponent<PolygonCollider2D>().Points = [new(-1, -1), new(1, -1), new(1, 1)];

        var first = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100);
        // At y = 0.5 the ray just touches the top of the coin, which counts as a hit, and then
        // meets the slope at x = 10.5.
        var all = Physics2D.RaycastAll(new Vector2(0, 0.5f), Vector2.UnitX, 100);
        var down = Physics2D.Raycast(new Vector2(10.5f, 5), -Vector2.UnitY, 10);

        Assert.Equal(("Coin", 4.5f), (first.Collider!.Name, first.Distance));
        // Fraction is the distance as a share of the reach: 4.5 / 100.
        Assert.Equal(0.045f, first.Fraction, 3);
        Assert.Equal(["Coin", "Wedge"], all.Select(h => h.Collider!.Name));
        Assert.Equal(("Wedge", 4.5f), (down.Collider!.Name, down.Distance));
        Assert.True(Vector2.Distance(new Vector2(-1, 1) / MathF.Sqrt(2), down.Normal) < 1e-4f, $"normal {down.Normal}");
        Assert.Null(Physics2D.Raycast(new Vector2(0, 3), Vector2.UnitX).Collider);
        Assert.Equal("Wedge", Physics2D.OverlapPoint(new Vector2(10.9f, 0.5f))?.Name);
        // This point is inside the wedge's bounding box but above the slope, so the query must
        // test the real outline.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(9.1f, 0.5f)));
        Assert.Equal("Coin", Physics2D.OverlapCircle(new Vector2(5.8f, 0), 0.4f)?.Name);
        Assert.Equal(["Wedge"], Physics2D.OverlapBoxAll(new Vector2(10.9f, -0.9f), new Vector2(0.1f, 0.1f), 45).Select(c => c.Name));
    }
}
