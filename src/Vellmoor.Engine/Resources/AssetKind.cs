namespace Vellmoor.Engine;

/// <summary>How an asset file is decoded; stored in bundle indexes, so the numbers never change.</summary>
public enum AssetKind
{
    Text = 0,
    Texture = 1,
    Font = 2,
    Template = 3,
    Scene = 4,
    // 5 is the bundle manifest, which only bundles hold.
    Shader = 6,
    Material = 7,
    Mesh = 8,
    Sprite = 9,
    Audio = 10,
}
