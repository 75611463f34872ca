namespace Platform.UI;

/// <summary>What a package asks its asset source for.</summary>
public enum UIAssetKind
{
    /// <summary>A text file, handed back as a string (the package description, translation tables).</summary>
    Text,

    /// <summary>An image, handed back as an engine texture.</summary>
    Texture,

    /// <summary>A sound, handed back as an engine sound clip.</summary>
    Sound,

    /// <summary>A font file, handed back as an engine font.</summary>
    Font,
}

/// <summary>
/// Called once when an asset read finishes: the asset (null when it could not be read), the owner that keeps it
/// loaded (disposed by the package when it lets go of the asset; may be null) and, on failure, why.
/// </summary>
public delegate void UIAssetLoaded(object? asset, IDisposable? owner, string? error);

/// <summary>
/// Where packages read their description, images, sounds and fonts: the host points it at its asset loader. Reads
/// may finish at once or on a later frame, but always on the main thread.
/// </summary>
public interface IUIAssetSource
{
    /// <summary>Starts reading <paramref name="address"/> as a <paramref name="kind"/>; <paramref name="done"/> runs once.</summary>
    void Load(string address, UIAssetKind kind, UIAssetLoaded done);
}

/// <summary>The package-loaded callback: the package, or null when it could not be loaded.</summary>
public delegate void UIPackageLoaded(UIPackage? package);
