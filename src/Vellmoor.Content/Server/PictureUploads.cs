using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Vellmoor.Content;

/// <summary>
/// The player-picture upload "POST /UploadPlayerZZImg": a multipart form whose file part "user_zzimg" is named
/// after the user ("&lt;user id&gt;.jpg"). Each user has one picture in "uploads/", replaced by the next upload,
/// under a name made from the user id that cannot leave the folder; only real JPEG and PNG pictures are kept.
/// </summary>
internal sealed class PictureUploads(ContentServerOptions options, ServedFolder folder) : IEndpointGroup
{
    public const string PartName = "user_zzimg";
    // Far above real user ids, and "%XX" escapes keep the file name below the file system's 255 bytes.
    private const int MaxStoredNameChars = 200;
    private readonly SemaphoreSlim _replace = new(1, 1);

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost("/UploadPlayerZZImg", Store).RequireRateLimiting(ClientRateLimits.Uploads);

    private async Task<IResult> Store(HttpRequest request)
    {
        var context = request.HttpContext;
        if (!RequestBody.Limit(context, options.MaxUploadBytes)) return RequestBody.TooLarge(options.MaxUploadBytes);
        var boundary = Boundary(context.Request.ContentType);
        if (boundary is null) return Refuse("expected a multipart form with a boundary");
        (string FileName, byte[] Bytes)? part;
        try
        {
            part = await ReadPart(new MultipartReader(boundary, context.Request.Body) { HeadersCountLimit = 16, HeadersLengthLimit = 16 * 1024 }, context.RequestAborted);
        }
        catch (Exception e) when (e is (IOException or InvalidDataException) and not BadHttpRequestException)
        {
            return Refuse("malformed multipart form: " + e.Message);
        }
        if (part is not { } picture) return Refuse($"missing the file part {PartName}");
        var user = UserId(picture.FileName);
        if (user is null) return Refuse($"the file name of {PartName} must be the user id followed by \".jpg\"");
        var name = StoredName(user);
        if (name.Length > MaxStoredNameChars) return Refuse("the user id is too long");
        var format = PictureCheck.FormatOf(picture.Bytes);
        if (format is null) return Results.Text("only JPEG and PNG pictures are accepted", statusCode: StatusCodes.Status415UnsupportedMediaType);
        await Replace(name, format.Extension, picture.Bytes, context.RequestAborted);
        return Results.Text("ok");
    }

    private static IResult Refuse(string why) => Results.Text(why, statusCode: 400);

    private static string? Boundary(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        return string.IsNullOrEmpty(boundary) || boundary.Length > 70 ? null : boundary;
    }

    /// <summary>The first file part named "user_zzimg"; the other parts are skipped.</summary>
    private static async Task<(string, byte[])?> ReadPart(MultipartReader reader, CancellationToken token)
    {
        while (await reader.ReadNextSectionAsync(token) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.IsFileDisposition()) continue;
            if (HeaderUtilities.RemoveQuotes(disposition.Name).Value != PartName) continue;
            var fileName = disposition.FileNameStar.HasValue ? disposition.FileNameStar.Value : HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
            using var bytes = new MemoryStream();
            await section.Body.CopyToAsync(bytes, token);
            return (fileName ?? "", bytes.ToArray());
        }
        return null;
    }

    /// <summary>The user id of a sent file name: the name less one picture extension; null when nothing is left.</summary>
    internal static string? UserId(string fileName)
    {
        foreach (var extension in new[] { ".jpg", ".jpeg", ".png" })
        {
            if (!fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) continue;
            fileName = fileName[..^extension.Length];
            break;
        }
        return fileName.Length == 0 ? null : fileName;
    }

    /// <summary>
    /// The file name of a user's picture, without extension: letters, digits, "-" and "_" as they are, every other
    /// byte of the UTF-8 form as "%XX". No separator or dot survives, and two user ids never share a name.
    /// </summary>
    internal static string StoredName(string userId)
    {
        var name = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(userId))
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'_') name.Append((char)b);
            else name.Append('%').Append(b.ToString("X2"));
        }
        return name.ToString();
    }

    /// <summary>Writes the picture beside its final name and renames it into place; the user's picture in the other format goes.</summary>
    private async Task Replace(string name, string extension, byte[] bytes, CancellationToken token)
    {
        Directory.CreateDirectory(folder.UploadsDirectory);
        var target = Path.Combine(folder.UploadsDirectory, name + extension);
        var temporary = Path.Combine(folder.UploadsDirectory, $".{Guid.NewGuid():N}.part");
        try
        {
            await File.WriteAllBytesAsync(temporary, bytes, token);
            await _replace.WaitAsync(token);
            try
            {
                File.Move(temporary, target, overwrite: true);
                foreach (var other in PictureCheck.Extensions.Where(e => e != extension))
                    File.Delete(Path.Combine(folder.UploadsDirectory, name + other));
            }
            finally
            {
                _replace.Release();
            }
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
