namespace Platform.Content;

/// <summary>A text or bytes asset: the file's bytes as they are, and the same read as UTF-8 text.</summary>
public sealed class TextData
{
    byte[] _bytes;
    string? _text;

    /// <summary>Holds the file's bytes under its name; the text is read from them when first asked for.</summary>
    public TextData(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The file's name without folder and extension.</summary>
    public string Name { get; }

    /// <summary>The bytes, unchanged (a script chunk, a table blob, UTF-8 text, ...).</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes read as UTF-8, without a byte-order mark.</summary>
    public string Text => _text ??= Utf8Text.Read(_bytes);

    /// <summary>A copy of the bytes that the caller owns.</summary>
    public byte[] ToArray() => (byte[])_bytes.Clone();

    /// <summary>Takes the bytes of a changed file's fresh read.</summary>
    internal void CopyFrom(TextData source)
    {
        _bytes = source._bytes;
        _text = source._text;
    }

    /// <summary>The name and byte count, for logs.</summary>
    public override string ToString() => $"TextData '{Name}' ({_bytes.Length} bytes)";
}
