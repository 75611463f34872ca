namespace Platform.Content;

/// <summary>
/// Wraps the stored bytes of a bundle in a stream that undoes (when loading) or applies (when building) what was
/// done to them: a cipher, a compression. The wrapped stream stays the caller's: disposing the returned stream
/// finishes its own work (a last block, a compression trailer) but leaves <c>input</c> open.
/// </summary>
public interface IBundleStreamProcessor
{
    /// <summary>A stream that reads the original bytes out of <paramref name="input"/>; <paramref name="id"/> names the bundle.</summary>
    Stream CreateReadStream(Stream input, string id);

    /// <summary>A stream whose written bytes reach <paramref name="input"/> transformed; <paramref name="id"/> names the bundle.</summary>
    Stream CreateWriteStream(Stream input, string id);
}
