using System.IO.Compression;

namespace Vento_Framework;

/// <summary>Gzip over a stream, for the scripts.</summary>
public static class ZipStram
{
    public static GZipStream GetZip(Stream stream, CompressionMode mode) => new(stream, mode);
}
