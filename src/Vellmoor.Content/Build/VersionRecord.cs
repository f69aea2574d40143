using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vellmoor.Content;

/// <summary>The version file: compact JSON of five texts in this order, the form the client writes it back in.</summary>
internal sealed class VersionRecord
{
    public string version = "";
    public string app_version = "";
    public string app_download_url = "";
    public string res_download_url = "";
    public string md5file = "";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    public static VersionRecord? FromJson(string json) => JsonSerializer.Deserialize<VersionRecord>(json, Options);
}
