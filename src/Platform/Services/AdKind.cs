namespace Platform.Services;

/// <summary>The kinds of ads the services show.</summary>
public enum AdKind
{
    Banner,
    Video,
    Interstitial,
}
