using System.Globalization;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The patch-list text format: one "name|md5|size" row a line, later rows of a name winning.</summary>
internal static class PatchListText
{
    /// <summary>Rows in the order of their name's first appearance; none for an empty text or a size that is not a whole number.</summary>
    public static List<MD5Data>? Parse(string? text, string emptyError)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error(emptyError);
            return null;
        }
        var rows = new List<MD5Data>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(GameConfig.CommonMapPattern);
            if (fields.Length < 3)
            {
                Log.Error("md5file item length < 3 :" + line);
                continue;
            }
            if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                // A row without a size cannot be fetched or shown; the whole list counts as unreadable.
                Log.Error("md5file item size is not a whole number :" + line);
                return null;
            }
            var row = new MD5Data { name = fields[0], md5 = fields[1], size = size };
            if (index.TryGetValue(row.name, out var at)) rows[at] = row;
            else
            {
                index[row.name] = rows.Count;
                rows.Add(row);
            }
        }
        return rows;
    }
}
