namespace Vellmoor.Engine;

/// <summary>
/// How an asset file is decoded: the code stored in bundle indexes, so the numbers never change. The engine's
/// own kinds are named here; a kind added by a game or the shell is a number of its own, declared beside its
/// importer (<c>(AssetKind)40</c>) and registered with <see cref="AssetKinds.Register"/>.
/// </summary>
public enum AssetKind : byte
{
    Text = 0,
    Texture = 1,
    Font = 2,
    Template = 3,
    Scene = 4,
    /// <summary>The bundle manifest, which only bundles hold and no importer reads.</summary>
    Manifest = 5,
    Shader = 6,
    Material = 7,
    Mesh = 8,
    Sprite = 9,
    Audio = 10,
}
