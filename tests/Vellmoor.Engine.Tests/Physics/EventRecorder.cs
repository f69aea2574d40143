/*
 * Gives the physics tests one component that implements the 3D and 2D trigger and collision
 * interfaces and turns each callback into a line of text. Callbacks go through Note, which appends
 * to Log; tests assign the same list to several recorders to see the order across objects.
 * Compress then shortens such a list for comparison with an expected string.
 */
namespace Vellmoor.Engine.Tests.Physics;

/// <summary>Writes every physics event its object hears into a shared log as "object: Kind other".</summary>
public sealed class EventRecorder : Behaviour, ITriggerHandler, ICollisionHandler, ITriggerHandler2D, ICollisionHandler2D
{
    public List<string> Log = [];
    public List<Collision> Collisions = [];
    public bool ThrowOnEnter;

    private void Note(string kind, Component other)
    {
        Log.Add($"{Name}: {kind} {other.Name}");
        // The line is logged before the throw, so a faulting handler still leaves its trace. Stay
        // and Exit do not throw.
        if (ThrowOnEnter && kind.Contains("Enter")) throw new InvalidOperationException("handler fault");
    }

    public void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    public void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    public void OnTriggerExit(Collider other) => Note("TriggerExit", other);
    /// <summary>
    /// Enter is the one callback that keeps the Collision itself, so the count in Collisions is the
    /// number of touches begun.
    /// </summary>
    public void OnCollisionEnter(Collision collision) { Collisions.Add(collision); Note("CollisionEnter", collision.Collider); }
    public void OnCollisionStay(Collision collision) => Note("CollisionStay", collision.Collider);
    public void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Collider);
    public void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter2D", other);
    public void OnTriggerStay2D(Collider2D other) => Note("TriggerStay2D", other);
    public void OnTriggerExit2D(Collider2D other) => Note("TriggerExit2D", other);
    public void OnCollisionEnter2D(Collision2D collision) => Note("CollisionEnter2D", collision.Collider);
    public void OnCollisionStay2D(Collision2D collision) => Note("CollisionStay2D", collision.Collider);
    public void OnCollisionExit2D(Collision2D collision) => Note("CollisionExit2D", collision.Collider);

    /// <summary>The log with runs of the same line shown once, followed by "*".</summary>
    public static string Compress(IEnumerable<string> lines)
    {
        var runs = new List<string>();
        string? last = null;
        foreach (var line in lines)
        {
            // A run gets its star at the second equal line, and later repeats add nothing: A, A,
            // A, B gives "A* | B". An equal line after a different one starts a new run.
            if (line == last) { if (!runs[^1].EndsWith('*')) runs[^1] += "*"; continue; }
            runs.Add(line);
            last = line;
        }
        return string.Join(" | ", runs);
    }
}
