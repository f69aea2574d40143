using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>The options some kinds of values take: one axis, whole numbers, a rotation mode, a scramble.</summary>
internal struct TweenOptions
{
    public AxisConstraint Axis;
    public bool Snapping;
    public RotateMode Rotate;
    public Vector3 StartEuler;
    public Vector3 EndEuler;
    public ScrambleMode Scramble;
    public string? ScrambleChars;
}
