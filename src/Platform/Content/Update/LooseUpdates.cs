namespace Platform.Content;

/// <summary>The update service of loose content: there is nothing to download, so every step succeeds at once.</summary>
internal sealed class LooseUpdates : IContentUpdateService
{
    public UpdateOperation Initialize() => Done("initialise content", null);

    public UpdateOperation CheckForCatalogUpdates() => Done("check catalogs", Array.Empty<string>());

    public UpdateOperation UpdateCatalogs(IReadOnlyList<string> catalogs) => Done("update catalogs", null);

    static UpdateOperation Done(string name, object? result)
    {
        var operation = new UpdateOperation(name);
        operation.Succeed(result);
        return operation;
    }
}
