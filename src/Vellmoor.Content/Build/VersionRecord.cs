using Vellmoor.Engine;

namespace Vellmoor.Content;

/// <summary>The version file: compact JSON of five texts in this order, the form the client writes it back in.</summary>
internal sealed class VersionRecord
{
    public string version = "";
    public string app_version = "";
    public string app_download_url = "";
    public string res_download_url = "";
    public string md5file = "";

    public string ToJson() => JsonRecord.ToJson(this);
}
