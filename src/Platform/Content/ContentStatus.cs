namespace Platform.Content;

/// <summary>Where a content operation stands.</summary>
public enum ContentStatus
{
    /// <summary>Still loading.</summary>
    Running,
    /// <summary>Done: the result is ready.</summary>
    Succeeded,
    /// <summary>Done without a result; the error says why.</summary>
    Failed,
}
