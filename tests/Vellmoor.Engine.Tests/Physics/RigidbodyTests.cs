/*
 * Runs bodies through the simulation and checks where they end up: resting, stacked, stopped by
 * thin walls, pushed, constrained or bouncing. Most tests place shapes with PhysicsFixture, set a
 * velocity or a flag, step for a fixed time and compare positions with values that follow from the
 * sizes. Stability tests take a snapshot after settling and compare it with a later one. The last
 * test builds its objects from scene data instead.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private readonly PhysicsFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_box_falls_onto_a_table_and_rests_there_without_drifting_over_a_thousand_steps()
    {
        _world.Box("Table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var tile = _world.Box("Tile", new Vector3(0.3f, 2, -0.2f), new Vector3(0.4f, 0.2f, 0.6f), body: true);
        // Three seconds, enough for the fall and for settling, so that the later comparison
        // measures drift alone.
        _world.Steps(150);
        var settled = tile.Transform.Position;
        var settledRotation = tile.Transform.Rotation;

        _world.Steps(1000);

        // The table top is at 0 and the tile is 0.2 high, so it rests at 0.1. The range allows
        // about a centimetre of sinking in.
        Assert.InRange(settled.Y, 0.09f, 0.105f);
        Assert.True(Vector3.Distance(settled, tile.Transform.Position) < 1e-4f, $"{settled} then {tile.Transform.Position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(settledRotation, tile.Transform.Rotation)) > 0.99999f);
        Assert.InRange(settled.X, 0.29f, 0.31f);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(false, 50f)]
    [InlineData(false, 100f)]
    [InlineData(true, 10f)]
    [InlineData(true, 100f)]
    public void A_fast_body_stops_at_a_thin_wall_instead_of_passing_through(bool box, float speed)
    {
        // At 100 m/s a body moves 2 m a step, forty times the wall's thickness, so checking
        // positions at the end of each step would miss the wall.
        _world.Box("Wall", new Vector3(5, 0, 0), new Vector3(0.05f, 4, 4));
        var body = box ? _world.Box("Body", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), body: true) : _world.Ball("Body", Vector3.Zero, 0.1f, body: true);
        var rigidbody = body.GetComponent<Rigidbody>()!;
        rigidbody.UseGravity = false;
        rigidbody.Velocity = new Vector3(speed, 0, 0);

        _world.Steps(50);

        // The wall's near face is at 4.975 and the body reaches 0.1 from its centre, so it stops
        // at about 4.875. The lower bound leaves room for some bounce.
        Assert.InRange(body.Transform.Position.X, 4, 4.9f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(30f)]
    public void A_spinning_bar_does_not_pass_through_a_thin_post_its_end_would_jump_in_one_step(float spin)
    {
        // At 15 rad/s the bar's end moves 15 cm a step: three times the post's width and the bar's thickness together.
        var post = _world.Box("Post", new Vector3(0.4f * MathF.Cos(1f), 0.4f * MathF.Sin(1f), 0), new Vector3(0.05f, 0.05f, 1));
        var bar = _world.Box("Bar", Vector3.Zero, new Vector3(1, 0.05f, 0.05f), body: true);
        var rigidbody = bar.GetComponent<Rigidbody>()!;
        rigidbody.UseGravity = false;
        rigidbody.AngularVelocity = new Vector3(0, 0, spin);

        // The post as the bar sees it: ahead of it (above its long axis) until the bar's turn reaches it.
        Vector3 PostSeenByBar() => Vector3.Transform(post.Transform.Position - bar.Transform.Position, Quaternion.Inverse(bar.Transform.Rotation));
        // The offset is turned into the bar's own frame, where y above zero means that the bar has
        // not reached the post yet.
        var before = PostSeenByBar();
        var hit = false;
        for (var step = 0; step < 40; step++)
        {
            // One step at a time, so that before and now are neighbouring states and a jump across
            // the bar shows as a change of sign in y.
            _world.Steps(1);
            var now = PostSeenByBar();
            var alongBar = MathF.Abs(now.X) < 0.5f && MathF.Abs(before.X) < 0.5f;
            // Both positions must be within the bar's half length of 0.5, or the post could have
            // gone round its end. The margin of 0.02 tolerates slight overlap.
            Assert.False(alongBar && before.Y > 0 && now.Y < -0.02f, $"step {step}: the post went from {before} to {now} across the bar, which spins at {rigidbody.AngularVelocity.Z} rad/s");
            // A loss of a tenth of the spin counts as contact. The flag stays set, so the bar may
            // turn in any way afterwards.
            hit |= rigidbody.AngularVelocity.Z < spin * 0.9f;
            before = now;
        }
        // Without this the test would also pass if the bar never reached the post.
        Assert.True(hit, "the bar never met the post");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(100f)]
    public void A_fast_2D_body_stops_at_a_thin_wall(float speed)
    {
        // The sizes match the 3D wall test, so the same stopping point of about 4.875 applies.
        _world.Box2D("Wall", new Vector2(5, 0), new Vector2(0.05f, 4));
        var ball = _world.Circle2D("Ball", Vector2.Zero, 0.1f, body: true);
        var rigidbody = ball.GetComponent<Rigidbody2D>()!;
        rigidbody.GravityScale = 0;
        rigidbody.Velocity = new Vector2(speed, 0);

        _world.Steps(50);

        Assert.InRange(ball.Transform.Position.X, 4, 4.9f);
    }

    [Fact]
    public void A_tumbling_die_lands_and_comes_to_rest_on_one_face()
    {
        _world.Box("Table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var die = _world.Box("Die", new Vector3(0, 1.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true,
            Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.3f));
        die.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(3, 1, -2);

        _world.Steps(400);

        // World up is expressed in the die's frame. Lying on a face, one component is close to 1
        // or -1, whichever face it is; 0.99 allows about 8 degrees of tilt.
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(die.Transform.Rotation));
        Assert.True(MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z))) > 0.99f, $"the die's up is {up}");
        // Half the edge of 0.3 is 0.15, the height of the centre when a face lies on the table.
        Assert.InRange(die.Transform.Position.Y, 0.13f, 0.16f);
        Assert.True(die.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    public void Tiles_dropped_onto_each_other_settle_into_a_stack_that_stays_put(int count, bool planar)
    {
        if (planar) _world.Box2D("Table", new Vector2(0, -0.5f), new Vector2(10, 1));
        else _world.Box("Table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var tiles = new List<SceneObject>();
        // Each starts a little above the one below, a little off its centre, so each lands on a moving one.
        for (var i = 0; i < count; i++)
        {
            // Tiles are 0.2 high and start 0.3 apart, which leaves gaps of 0.1. Odd tiles are
            // shifted by 0.02 in x; in 3D each is also shifted by a further 0.01 in z.
            var start = new Vector3(0.02f * (i % 2), 0.15f + 0.3f * i, planar ? 0 : 0.01f * i);
            tiles.Add(planar
                ? _world.Box2D($"Tile{i}", new Vector2(start.X, start.Y), new Vector2(0.4f, 0.2f), body: true)
                : _world.Box($"Tile{i}", start, new Vector3(0.4f, 0.2f, 0.6f), body: true));
        }
        _world.Steps(400);
        var settled = tiles.Select(t => t.Transform.Position).ToList();

        _world.Steps(500);

        for (var i = 0; i < count; i++)
        {
            var tile = tiles[i].Transform;
            // Tile i rests at 0.1 + 0.2 * i, so tile 5 belongs at 1.1. The tolerance does not grow
            // with height, so overlap may not add up through the stack.
            Assert.InRange(settled[i].Y, 0.09f + 0.2f * i, 0.11f + 0.2f * i);
            Assert.True(Vector3.Distance(settled[i], tile.Position) < 1e-3f, $"tile {i}: {settled[i]} then {tile.Position}");
            // Compares with the starting offsets, since landing on a moving tile must not shift
            // the stack sideways.
            Assert.True(MathF.Abs(settled[i].X - 0.02f * (i % 2)) < 0.02f && MathF.Abs(settled[i].Z - (planar ? 0 : 0.01f * i)) < 0.02f, $"tile {i} drifted to {settled[i]}");
            // The up vector's y is the cosine of the tilt; 0.999 allows about 2.5 degrees.
            Assert.True(Vector3.Transform(Vector3.UnitY, tile.Rotation).Y > 0.999f, $"tile {i} tilted");
            var asleep = planar ? tiles[i].GetComponent<Rigidbody2D>()!.IsSleeping : tiles[i].GetComponent<Rigidbody>()!.IsSleeping;
            Assert.True(asleep, $"tile {i} still moves");
        }
    }

    [Fact]
    public void A_flicked_tile_slides_hits_another_and_both_come_to_rest_on_the_table()
    {
        _world.Box("Table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var flicked = _world.Box("Flicked", new Vector3(-2, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.6f), body: true);
        var struck = _world.Box("Struck", new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.6f), body: true);
        // Lets both tiles settle first, so the flick starts from rest on the table.
        _world.Steps(30);

        flicked.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        _world.Steps(300);

        Assert.True(struck.Transform.Position.X > 0.3f, $"struck at {struck.Transform.Position}");
        // Each tile is 0.4 long in x, so touching tiles have centres 0.4 apart. With a little
        // slack this shows that the flicked tile stayed behind the struck one.
        Assert.True(flicked.Transform.Position.X < struck.Transform.Position.X - 0.35f);
        Assert.InRange(flicked.Transform.Position.Y, 0.08f, 0.12f);
        Assert.InRange(struck.Transform.Position.Y, 0.08f, 0.12f);
        Assert.True(flicked.GetComponent<Rigidbody>()!.IsSleeping && struck.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Fact]
    public void A_kinematic_body_moved_by_the_game_pushes_a_dynamic_one_and_is_not_pushed()
    {
        _world.Box("Table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var pusher = _world.Box("Pusher", new Vector3(-1, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        var crate = _world.Box("Crate", new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.4f), body: true);
        _world.Steps(10);

        for (var i = 0; i < 50; i++)
        {
            // The target is taken from the current position and carried out by the next step.
            // Fifty moves of 0.04 take the pusher from -1 to 1 at 2 m/s.
            pusher.GetComponent<Rigidbody>()!.MovePosition(pusher.Transform.Position + new Vector3(0.04f, 0, 0));
            _world.Steps(1);
        }

        // The narrow range shows that meeting the crate did not hold the pusher back.
        Assert.InRange(pusher.Transform.Position.X, 0.99f, 1.01f);
        // Half widths of 0.25 and 0.2 put the crate at least 0.45 ahead when they touch; 0.4
        // leaves some slack.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.4f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Constraints_hold_a_body_to_its_free_axes()
    {
        var ball = _world.Ball("Ball", Vector3.Zero, 0.2f, body: true);
        var rigidbody = ball.GetComponent<Rigidbody>()!;
        // Nothing supports the ball, so frozen y must cancel gravity, and frozen rotation must
        // cancel the torque added below.
        rigidbody.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rigidbody.Velocity = new Vector3(1, 0, 0);
        rigidbody.AddTorque(new Vector3(0, 0, 5));

        _world.Steps(50);

        // Compared exactly: a frozen axis may not move even by rounding, whereas x covers about 1
        // m in one second.
        Assert.Equal(0, ball.Transform.Position.Y);
        Assert.InRange(ball.Transform.Position.X, 0.95f, 1.01f);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
    }

    [Fact]
    public void A_2D_box_falls_onto_a_2D_floor_rests_and_stays_in_its_plane()
    {
        _world.Box2D("Floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        var box = _world.Box2D("Box", new Vector2(0, 2), new Vector2(0.5f, 0.5f), body: true);
        // Tilted by half a radian, the box lands on a corner and has to tip onto a side.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        _world.Steps(200);
        var settled = box.Transform.Position;

        _world.Steps(1000);

        Assert.InRange(settled.Y, 0.24f, 0.27f);
        Assert.Equal(0, settled.Z);
        Assert.True(Vector3.Distance(settled, box.Transform.Position) < 1e-4f);
        // Gives the size of the turn whatever the quaternion's sign. The clamp keeps a W rounded
        // to just above 1 from making Acos return NaN.
        var angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(box.Transform.Rotation.W), 0, 1));
        // A square rests at a multiple of a quarter turn. The remainder may fall just above 0 or
        // just below a quarter: 1.56 leaves 1.56, which is 0.011 short of one.
        Assert.True(MathF.Abs(angle % (MathF.PI / 2)) < 0.02f || MathF.PI / 2 - angle % (MathF.PI / 2) < 0.02f, $"angle {angle}");
    }

    [Fact]
    public void Bodies_colliders_materials_and_layers_come_from_scene_data()
    {
        // The data mixes the accepted forms: a layer as a number or a name, vectors as arrays,
        // constraints as a name and a material as a nested object.
        var json = """
            { "format": "vellmoor-scene/1", "objects": [
              { "name": "Floor", "layer": 9, "transform": { "position": [0, -0.5, 0] },
                "components": [ { "type": "Vellmoor.Engine.BoxCollider", "fields": { "Size": [10, 1, 10], "Material": { "Bounciness": 0.7 } } } ] },
              { "name": "Dice", "layer": "Layer8", "transform": { "position": [0, 1, 0] },
                "components": [
                  { "type": "Vellmoor.Engine.BoxCollider", "fields": { "Size": [0.3, 0.3, 0.3], "Material": { "Friction": 0.2, "Bounciness": 0.7 } } },
                  { "type": "Vellmoor.Engine.Rigidbody", "fields": { "Mass": 2, "Drag": 0.1, "Constraints": "FreezeRotation" } } ] },
              { "name": "Coin", "transform": { "position": [3, 1, 0] },
                "components": [
                  { "type": "Vellmoor.Engine.PolygonCollider2D", "fields": { "Points": [[-0.5, 0], [0.5, 0], [0, 1]], "IsTrigger": true } },
                  { "type": "Vellmoor.Engine.Rigidbody2D", "fields": { "GravityScale": 0.5, "Constraints": "FreezeRotation" } } ] } ] }
            """;
        new SceneData("Table.scene", System.Text.Encoding.UTF8.GetBytes(json), _world.Host.Runtime.Builtin).Instantiate(null);
        var dice = SceneObject.FindByName("Dice")!;
        var body = dice.GetComponent<Rigidbody>()!;
        var material = dice.GetComponent<BoxCollider>()!.Material!;
        var coin = SceneObject.FindByName("Coin")!;

        Assert.Equal(8, dice.Layer);
        Assert.Equal(9, SceneObject.FindByName("Floor")!.Layer);
        Assert.Equal((2f, 0.1f, RigidbodyConstraints.FreezeRotation), (body.Mass, body.Drag, body.Constraints));
        Assert.Equal((0.2f, 0.7f), (material.Friction, material.Bounciness));
        Assert.Equal(0.5f, coin.GetComponent<Rigidbody2D>()!.GravityScale);
        Assert.True(coin.GetComponent<PolygonCollider2D>()!.IsTrigger);

        // A bouncy die dropped on the floor leaves it again after the first touch.
        var heights = new List<float>();
        // In 1.2 seconds the die falls 0.85 m, which takes about 0.4, and has time to rise again.
        for (var i = 0; i < 60; i++)
        {
            _world.Steps(1);
            heights.Add(dice.Transform.Position.Y);
        }
        // The search for a rise starts at the lowest point, since earlier heights belong to the
        // fall and would pass the check without a bounce.
        var lowest = heights.IndexOf(heights.Min());
        Assert.True(heights.Skip(lowest).Max() > heights[lowest] + 0.1f, "the die did not bounce");
        // FreezeRotation from the data must hold through the impact, so the rotation is compared
        // exactly.
        Assert.Equal(Quaternion.Identity, dice.Transform.Rotation);
        Assert.True(coin.Transform.Position.Y < 0.9f);
    }
}
