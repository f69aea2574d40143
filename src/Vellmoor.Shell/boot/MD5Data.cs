using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>One row of a patch list; the size is in kilobytes.</summary>
[Serializable]
public sealed class MD5Data
{
    public string name = "";
    public string md5 = "";
    public int size;
}
