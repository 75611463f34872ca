namespace Platform.Content;

/// <summary>Where a content operation stands.</summary>
public enum ContentStatus
{
    Running,
    Succeeded,
    Failed,
}
