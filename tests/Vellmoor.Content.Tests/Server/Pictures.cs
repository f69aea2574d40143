/*
 * Builds the pictures and request bodies that the upload tests send. Form wraps a picture in a
 * multipart body and hands it to Body, which sets the content type; tests of broken forms call
 * Body directly with bytes of their own.
 */
using System.Text;
using Vellmoor.Engine.Tests.Resources;

namespace Vellmoor.Content.Tests.Server;

/// <summary>Small pictures and multipart bodies for the upload tests.</summary>
internal static class Pictures
{
    /// <summary>An 8 by 8 baseline JPEG as cjpeg writes it.</summary>
    public static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAIAAgDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwBukfYdU06ea1XUYgHCNDdM0fnKXK4JVHbALYwSSCSckFqKKKWLlKlL3W+33JW/P+tSOaqpSUKkorfR239D/9k=");

    /// <summary>
    /// The colours vary with the position and wrap at 256, so x = 9 gives 270 - 256 = 14. Different
    /// sides give different files, which lets a test tell one upload from the next.
    /// </summary>
    public static byte[] Png(int side = 4) => TestPng.Encode(side, side, (x, y) => ((byte)(x * 30), (byte)(y * 30), 90, 255));

    /// <summary>
    /// Each delimiter line in the body is this text with two more dashes in front, and the closing
    /// one has two behind it as well.
    /// </summary>
    public const string Boundary = "----vellmoor-test-boundary";

    /// <summary>A form with the one file part "user_zzimg", the file name written exactly as given.</summary>
    public static ByteArrayContent Form(string fileName, byte[] picture, string part = "user_zzimg")
    {
        // The name is neither escaped nor checked, so path separators and other odd characters
        // reach the server as given. The part is labelled application/octet-stream whatever the
        // picture is, so the label does not reveal the format.
        var body = new MemoryStream();
        body.Write(Encoding.UTF8.GetBytes(
            $"--{Boundary}\r\nContent-Disposition: form-data; name=\"{part}\"; filename=\"{fileName}\"\r\nContent-Type: application/octet-stream\r\n\r\n"));
        body.Write(picture);
        body.Write(Encoding.ASCII.GetBytes($"\r\n--{Boundary}--\r\n"));
        return Body(body.ToArray(), $"multipart/form-data; boundary={Boundary}");
    }

    public static ByteArrayContent Body(byte[] bytes, string contentType)
    {
        var content = new ByteArrayContent(bytes);
        // Adding without validation lets malformed content types through, such as one with an
        // empty boundary.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }
}
