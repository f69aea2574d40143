namespace Vellmoor.Engine;

/// <summary>The kind code of an index entry; the numbers are part of the file format.</summary>
internal enum BundleEntryKind : byte
{
    Text = 0,
    Texture = 1,
    Font = 2,
    Template = 3,
    Scene = 4,
    Manifest = 5,
    Shader = 6,
    Material = 7,
    Mesh = 8,
    Sprite = 9,
    Audio = 10,
}
