/*
 * Supplies the physics tests with a headless host and short ways to build boxes, balls and their
 * 2D counterparts. Each helper creates a scene object, places it, adds a collider and, on request,
 * a body; the test then advances time with Steps. Disposing the fixture disposes the host.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Physics;

/// <summary>A headless runtime stepping one physics step per frame (50 Hz), with helpers to place bodies and walls.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Log.EchoToConsole = false;
        // With 0.02 seconds a frame, Steps(50) is one second, which the distances and times
        // expected by the tests depend on.
        Host = new HeadlessHost(frameDelta: 0.02f);
    }

    public HeadlessHost Host { get; }

    public void Steps(int count) => Host.Step(count);

    /// <summary>
    /// Size is the full edge length: a height of 1 centred at -0.5 has its top at 0. Without body
    /// the object gets a collider and no Rigidbody, as the tests use for floors and walls.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.AddComponent<BoxCollider>().Size = size;
        if (body) obj.AddComponent<Rigidbody>();
        return obj;
    }

    public SceneObject Ball(string name, Vector3 position, float radius, bool body = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        if (body) obj.AddComponent<Rigidbody>();
        return obj;
    }

    public SceneObject Box2D(string name, Vector2 position, Vector2 size, bool body = false)
    {
        var obj = new SceneObject(name);
        // Planar objects are placed at z = 0.
        obj.Transform.Position = new Vector3(position, 0);
        obj.AddComponent<BoxCollider2D>().Size = size;
        if (body) obj.AddComponent<Rigidbody2D>();
        return obj;
    }

    public SceneObject Circle2D(string name, Vector2 position, float radius, bool body = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        obj.AddComponent<CircleCollider2D>().Radius = radius;
        if (body) obj.AddComponent<Rigidbody2D>();
        return obj;
    }

    public void Dispose() => Host.Dispose();
}
