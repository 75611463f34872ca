namespace Platform.Content;

/// <summary>Content that could not be resolved, read or built; the message names the address or label.</summary>
public sealed class ContentException : Exception
{
    /// <summary>A failure to load <paramref name="address"/>, told by <paramref name="message"/>.</summary>
    public ContentException(string address, string message, Exception? inner = null)
        : base(message, inner)
    {
        Address = address;
    }

    /// <summary>The address (or label) whose load failed.</summary>
    public string Address { get; }

    internal static ContentException At(string address, string problem, Exception? inner = null) =>
        new(address, $"content address '{address}' {problem}", inner);
}
