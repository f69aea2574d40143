namespace Vellmoor.Engine;

/// <summary>How much the tween engine logs: ErrorsOnly keeps only failing callbacks, Verbose adds warnings about misuse.</summary>
public enum LogBehaviour
{
    Default,
    Verbose,
    ErrorsOnly,
}
