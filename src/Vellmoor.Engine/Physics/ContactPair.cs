using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Two colliders that touch or overlap, kept from step to step so enter, stay and exit can be told apart.</summary>
internal sealed class ContactPair
{
    public ColliderEntry A = null!;
    public ColliderEntry B = null!;
    public long Key;
    public bool IsTrigger;
    /// <summary>Whether the pair blocks: neither is a trigger and at least one body moves by the step.</summary>
    public bool Solid;
    public bool Touching;
    public bool WasTouching;
    public bool Seen;
    public readonly ContactBuffer Contacts = new();
    /// <summary>A's velocity less B's at the first contact, before the step resolved it.</summary>
    public Vector3 RelativeVelocity;
    /// <summary>The total normal impulse along the normal (from A to B) the step gave B.</summary>
    public float NormalImpulse;
    /// <summary>The last step's points and their impulses (along the normal and the two tangents), to start the next one from.</summary>
    public readonly Vector3[] LastPoints = new Vector3[ContactBuffer.Capacity];
    public readonly Vector3[] LastImpulses = new Vector3[ContactBuffer.Capacity];
    public int LastCount;
    public Vector3 LastNormal;
    public int LastStep = -1;
    public Collision? RecordA, RecordB;
    public Collision2D? RecordA2D, RecordB2D;

    public static long KeyOf(ColliderEntry a, ColliderEntry b) => ((long)a.Id << 32) | (uint)b.Id;

    public void Reset(ColliderEntry a, ColliderEntry b)
    {
        A = a;
        B = b;
        Key = KeyOf(a, b);
        Touching = WasTouching = Seen = false;
        Contacts.Clear();
        RelativeVelocity = Vector3.Zero;
        NormalImpulse = 0;
        LastCount = 0;
        LastStep = -1;
        RecordA = RecordB = null;
        RecordA2D = RecordB2D = null;
    }
}
