namespace Vellmoor.Engine;

/// <summary>How a rotation tween reaches its angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way; 360° and more are the same as their remainder.</summary>
    Fast,
    /// <summary>Each Euler angle turns from its start to the value given, so 720° makes two turns.</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the start rotation about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles to the start rotation about the object's own axes.</summary>
    LocalAxisAdd,
}
