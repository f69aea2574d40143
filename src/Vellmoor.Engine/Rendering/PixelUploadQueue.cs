using System.Collections.Concurrent;

namespace Vellmoor.Engine;

/// <summary>
/// Pixel writes queued by producers on other threads (decoded browser frames, video), applied on the main thread
/// when a frame begins drawing. An upload that covers its whole texture makes the earlier ones for it moot, so a
/// producer faster than the frame rate costs one copy a frame.
/// </summary>
internal sealed class PixelUploadQueue
{
    private readonly ConcurrentQueue<PixelUpload> _queued = new();
    private readonly List<PixelUpload> _batch = [];

    public void Enqueue(PixelUpload upload)
    {
        ArgumentNullException.ThrowIfNull(upload);
        if (upload.Width <= 0 || upload.Height <= 0) throw new ArgumentOutOfRangeException(nameof(upload), $"upload size {upload.Width}x{upload.Height}");
        if (upload.Pixels.Length < upload.Width * upload.Height * 4)
            throw new ArgumentException($"{upload.Pixels.Length} bytes for {upload.Width}x{upload.Height} pixels of four bytes", nameof(upload));
        _queued.Enqueue(upload);
    }

    /// <summary>Writes what was queued into the textures' pixels; <paramref name="changed"/> hears each texture and the rectangle that changed.</summary>
    public void Apply(Action<Texture2D, RectInt>? changed)
    {
        _batch.Clear();
        while (_queued.TryDequeue(out var upload)) _batch.Add(upload);
        for (var i = 0; i < _batch.Count; i++)
        {
            var upload = _batch[i];
            if (upload.Texture.IsDestroyed || IsSuperseded(i)) continue;
            var rect = upload.Texture.WritePixels(upload.X, upload.Y, upload.Width, upload.Height, upload.Pixels, upload.Layout);
            if (rect.Width > 0 && rect.Height > 0) changed?.Invoke(upload.Texture, rect);
        }
        _batch.Clear();
    }

    private bool IsSuperseded(int index)
    {
        var texture = _batch[index].Texture;
        for (var later = index + 1; later < _batch.Count; later++)
            if (_batch[later].Covers(texture)) return true;
        return false;
    }
}
