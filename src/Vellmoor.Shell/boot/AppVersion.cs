using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The version record; written as compact JSON with the members in this order.</summary>
[LuaExposed]
[Serializable]
public sealed class AppVersion
{
    public string version = "";
    public string app_version = "";
    public string app_download_url = "";
    public string res_download_url = "";
    public string md5file = "";
}
