using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>One corner of a UI graphic's triangles: where it is on the target in pixels (y down), its colour and its texture coordinates (0 to 1, top row at 0).</summary>
public record struct UIVertex(Vector2 Position, Color Color, Vector2 Uv);
