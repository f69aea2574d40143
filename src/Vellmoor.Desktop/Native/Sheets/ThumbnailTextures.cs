using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The thumbnails of a picker: a page's go a frame after the page is left (its cells still draw that frame), the
/// rest with the panel, after its closing fade.
/// </summary>
internal sealed class ThumbnailTextures : Behaviour
{
    private readonly List<Texture2D> _shown = [];
    private readonly List<Texture2D> _retired = [];

    public void Add(Texture2D texture) => _shown.Add(texture);

    public void Retire()
    {
        _retired.AddRange(_shown);
        _shown.Clear();
    }

    protected override void Update() => DestroyAll(_retired);

    protected override void OnDestroy()
    {
        DestroyAll(_retired);
        DestroyAll(_shown);
    }

    private static void DestroyAll(List<Texture2D> textures)
    {
        foreach (var texture in textures) texture.Destroy();
        textures.Clear();
    }
}
