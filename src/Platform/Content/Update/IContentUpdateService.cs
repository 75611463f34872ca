namespace Platform.Content;

/// <summary>Brings the content catalogs up to date from the content server.</summary>
public interface IContentUpdateService
{
    /// <summary>Readies the content system for updates.</summary>
    UpdateOperation Initialize();

    /// <summary>Asks the server which catalogs have newer versions; the result is the list of their names.</summary>
    UpdateOperation CheckForCatalogUpdates();

    /// <summary>Downloads the newer versions of <paramref name="catalogs"/> and starts using them.</summary>
    UpdateOperation UpdateCatalogs(IReadOnlyList<string> catalogs);
}
