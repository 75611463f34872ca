namespace Platform.Content;

/// <summary>Where an address leads: the file's path relative to the content root, its real path and its extension.</summary>
internal readonly record struct ResolvedAddress(string RelativePath, string FullPath, string Extension);
