using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// Keeps secrets out of reports and the log: a secret is masked in any letter case, and so is any piece of it at
/// least <see cref="MinPiece"/> characters long, so a copy that was cut, split or re-cased is not sent either.
/// A secret shorter than that is masked only as it stands, and only in reports (<see cref="ApplyWithShort"/>):
/// in any case, everywhere, it would eat ordinary words of the log.
/// </summary>
internal static class SecretMask
{
    public const string Hidden = "***";
    public const int MinPiece = 8;

    private static readonly object Gate = new();
    private static readonly List<string> Secrets = [];
    private static readonly List<string> ShortSecrets = [];
    // Every piece of MinPiece characters of every secret, upper-cased; a match of a window marks those characters.
    private static HashSet<string> _pieces = new(StringComparer.Ordinal);

    public static void Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Gate)
        {
            if (secret.Length < MinPiece)
            {
                if (!ShortSecrets.Contains(secret)) ShortSecrets.Add(secret);
                return;
            }
            var upper = secret.ToUpperInvariant();
            if (Secrets.Contains(upper)) return;
            Secrets.Add(upper);
            var pieces = new HashSet<string>(_pieces, StringComparer.Ordinal);
            for (var i = 0; i + MinPiece <= upper.Length; i++) pieces.Add(upper.Substring(i, MinPiece));
            _pieces = pieces;
        }
    }

    /// <summary><see cref="Apply"/>, and short secrets masked where they stand exactly.</summary>
    public static string ApplyWithShort(string text)
    {
        text = Apply(text);
        string[] secrets;
        lock (Gate) secrets = [.. ShortSecrets];
        foreach (var secret in secrets) text = text.Replace(secret, Hidden, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The text with every secret of <see cref="MinPiece"/> or more characters, and every such piece of one, replaced by "***".</summary>
    public static string Apply(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        HashSet<string> pieces;
        lock (Gate)
        {
            if (Secrets.Count == 0) return text;
            pieces = _pieces;
        }
        // Upper-casing keeps the length of every UTF-16 text, so positions carry over.
        var upper = text.ToUpperInvariant();
        var hide = new bool[text.Length];
        var any = false;
        var lookup = pieces.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var i = 0; i + MinPiece <= upper.Length; i++)
        {
            if (!lookup.Contains(upper.AsSpan(i, MinPiece))) continue;
            Array.Fill(hide, true, i, MinPiece);
            any = true;
        }
        if (!any) return text;
        var masked = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (!hide[i]) masked.Append(text[i]);
            else if (i == 0 || !hide[i - 1]) masked.Append(Hidden);
        }
        return masked.ToString();
    }
}
