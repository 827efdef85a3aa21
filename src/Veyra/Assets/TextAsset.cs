using System.Text;

namespace Veyra;

/// <summary>A text or binary file carried by an asset bundle.</summary>
public sealed class TextAsset
{
    private byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The raw bytes of the file.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>The bytes read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith("\uFEFF"u8) ? _bytes.AsSpan(3) : _bytes);

    /// <summary>Unloaded with its bundle's objects: the content is dropped.</summary>
    public bool IsUnloaded { get; private set; }

    internal void Release()
    {
        _bytes = Array.Empty<byte>();
        IsUnloaded = true;
    }

    public override string ToString() => Name;
}
