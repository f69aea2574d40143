/*
 * Names three sizing choices; Unconstrained is zero, so unset fields hold it.
 */
namespace Vellmoor.Engine;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
