namespace Vellmoor.Engine;

/// <summary>
/// A set of the 32 layers, one bit each. Layers have names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast",
/// 4 "Water", 5 "UI"; 8 to 31 are the game's, named "Layer8" to "Layer31".
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;
    private static readonly string?[] Names = new string[LayerCount];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        for (var layer = 8; layer < LayerCount; layer++) Names[layer] = "Layer" + layer;
    }

    public const int AllLayers = -1;

    public static LayerMask Everything => new(AllLayers);
    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? Names[layer] ?? "" : "";

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
            if (NameToLayer(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }
}
