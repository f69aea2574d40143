using System.Text;

namespace Vellmoor.Engine;

/// <summary>A text or binary file asset.</summary>
public sealed class TextAsset(byte[] bytes) : Asset
{
    private readonly byte[] _bytes = bytes;

    public byte[] Bytes { get { ThrowIfDestroyed(); return _bytes; } }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');

    public override string ToString() => Name;
}

