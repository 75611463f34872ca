namespace Net.WebRequest;

/// <summary>The method of an HTTP request from scripts.</summary>
internal enum ERequestMode
{
    /// <summary>A POST of a form.</summary>
    Post = 0,

    /// <summary>A GET with a query.</summary>
    Get = 1,
}
