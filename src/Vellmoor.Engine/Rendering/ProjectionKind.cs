/*
 * Selects the matrix Projection.Matrix builds; Ui falls through to identity.
 */
namespace Vellmoor.Engine;

public enum ProjectionKind
{
    Ui,
    Orthographic,
    Perspective,
}
