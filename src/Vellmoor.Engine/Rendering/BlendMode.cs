namespace Vellmoor.Engine;

/// <summary>How a drawn colour meets the one already in the target.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Alpha,
    /// <summary>Source times its alpha added to the destination: light, glow, sparks.</summary>
    Additive,
    /// <summary>Destination times source: shadows and tints that only darken.</summary>
    Multiply,
    /// <summary>Source already multiplied by its alpha, over the destination.</summary>
    Premultiplied,
    /// <summary>The source replaces the destination.</summary>
    Opaque,
}
