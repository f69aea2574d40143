using System.Text;

namespace Vellmoor.Shell.Tests.diagnostics;

/// <summary>RFC 3986 percent-encoding written from the RFC: unreserved characters stay, every other UTF-8 byte is %XX.</summary>
public static class ReferenceEscaper
{
    private const string Unreserved = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~";

    public static string Escape(string text)
    {
        var escaped = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (Unreserved.Contains((char)b)) escaped.Append((char)b);
            else escaped.Append('%').Append(b.ToString("X2"));
        }
        return escaped.ToString();
    }
}
