namespace Vellmoor.Engine.Skeletons;

/// <summary>Atlas regions made from textures and sprites, to put other pictures on attachments.</summary>
public static class AtlasUtilities
{
    /// <summary>A region covering the whole texture, on a page of its own.</summary>
    public static AtlasRegion ToAtlasRegion(this Texture2D texture, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var page = new AtlasPage(texture.Name) { Texture = texture };
        return new AtlasRegion(page, name ?? texture.Name, 0, 0, texture.Width, texture.Height);
    }

    /// <summary>The sprite's rectangle of its texture as a region.</summary>
    public static AtlasRegion ToAtlasRegion(this Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var page = new AtlasPage(sprite.Texture.Name) { Texture = sprite.Texture };
        var r = sprite.Rect;
        return new AtlasRegion(page, sprite.Name, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    /// <summary>An atlas of the regions given, as if read from a file.</summary>
    public static Atlas ToAtlas(this IEnumerable<AtlasRegion> regions)
    {
        var atlas = new Atlas();
        foreach (var region in regions)
        {
            if (!atlas.Pages.Contains(region.Page)) atlas.AddPage(region.Page);
            atlas.AddRegion(region);
        }
        return atlas;
    }
}
