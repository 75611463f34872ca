namespace Platform.Services;

/// <summary>The kinds of ads the services show.</summary>
public enum AdKind
{
    /// <summary>A strip at the edge of the screen.</summary>
    Banner,
    /// <summary>A video ad, which tells the game when it was watched.</summary>
    Video,
    /// <summary>A full-screen ad between two screens of the game.</summary>
    Interstitial,
}
