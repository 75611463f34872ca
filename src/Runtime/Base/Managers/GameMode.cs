namespace Base.Managers;

/// <summary>The build-mode record: which kind of build this is.</summary>
internal sealed class GameMode
{
    /// <summary>A release build.</summary>
    public bool RELEASE;

    /// <summary>A debug build.</summary>
    public bool DEBUG;

    /// <summary>A build packaged as an app bundle.</summary>
    public bool AAB;
}
