using System.Net.Http.Headers;
using System.Text;

namespace Vellmoor.Engine;

/// <summary>A multipart form for a POST: text fields and binary parts, sent in the order they were added.</summary>
public sealed class WebForm
{
    /// <summary>File name and content type of a binary part when the caller names none.</summary>
    public const string DefaultFileName = "file.dat";
    public const string DefaultMimeType = "application/octet-stream";

    private readonly List<Part> _parts = [];

    public int Count => _parts.Count;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parts.Add(new Part(name, Encoding.UTF8.GetBytes(value ?? ""), null, "text/plain; charset=utf-8"));
    }

    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        _parts.Add(new Part(name, data, string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName,
            string.IsNullOrEmpty(mimeType) ? DefaultMimeType : mimeType));
    }

    /// <summary>A fresh body for one request; names are quoted and the boundary left unquoted, as most servers expect.</summary>
    internal HttpContent ToContent()
    {
        var boundary = "----vellmoor" + Guid.NewGuid().ToString("N");
        var content = new MultipartFormDataContent(boundary);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/form-data; boundary={boundary}");
        foreach (var part in _parts)
        {
            var body = new ByteArrayContent(part.Data);
            body.Headers.ContentType = MediaTypeHeaderValue.Parse(part.MimeType);
            body.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
            {
                Name = Quote(part.Name),
                FileName = part.FileName is null ? null : Quote(part.FileName),
            };
            content.Add(body);
        }
        return content;
    }

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private sealed record Part(string Name, byte[] Data, string? FileName, string MimeType);
}
