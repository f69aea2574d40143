namespace Vellmoor.Engine;

/// <summary>How an image lays its sprite over its rect.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rect (or fitted, keeping its aspect).</summary>
    Simple = 0,
    /// <summary>Nine-slice: corners kept at their size, edges stretched along, the centre both ways.</summary>
    Sliced = 1,
    /// <summary>Repeated at its own size from the top-left corner.</summary>
    Tiled = 2,
    /// <summary>Shown up to a fill amount, along a side or round the centre.</summary>
    Filled = 3,
}
