using System.IO.Enumeration;

namespace Platform.Content;

/// <summary>
/// Turns an address into a file under the content root: the file of that path, else a catalog address, else the
/// one file whose name is the address plus one extension. Nothing outside the root is ever found: no ".." part,
/// no absolute path, no symbolic link that leads out. Thread-safe; it only reads the file system.
/// </summary>
internal sealed class AddressResolver
{
    static readonly EnumerationOptions s_listing = new()
    {
        MatchCasing = MatchCasing.CaseSensitive,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.Directory,
    };

    const string LinkProblem = "was not found: it leads out of the content root through a symbolic link (or into a loop of links)";

    readonly string _root;
    readonly ContentCatalog _catalog;

    /// <summary>Resolves below <paramref name="realRoot"/>, which must already have its links followed.</summary>
    public AddressResolver(string realRoot, ContentCatalog catalog)
    {
        _root = realRoot;
        _catalog = catalog;
    }

    /// <summary>The file the address stands for; throws a <see cref="ContentException"/> naming the address.</summary>
    public ResolvedAddress Resolve(string address)
    {
        CheckForm(address, address);
        if (TryFile(address, address, out var found))
            return found;
        if (_catalog.TryGetTarget(address, out var target))
        {
            CheckForm(address, target);
            if (TryFile(address, target, out found))
                return found;
            throw ContentException.At(address, $"was not found: the catalog names '{target}', which is not a file under the content root");
        }
        throw ContentException.At(address, "was not found");
    }

    internal static void CheckForm(string address, string path)
    {
        string? problem = path.Length == 0 ? "it is empty"
            : path.Contains('\\') ? "addresses use '/' between folders, not '\\'"
            : path.Contains('\0') ? "it holds a NUL character"
            : path[0] == '/' || Path.IsPathRooted(path) ? "it is an absolute path"
            : path.Split('/').Contains("..") ? "it leaves the content root"
            : null;
        if (problem is not null)
            throw ContentException.At(address, path == address ? $"was not found: {problem}" : $"was not found: the catalog names '{path}' and {problem}");
    }

    /// <summary>Finds the file of <paramref name="path"/>, exactly or by the one-extension rule.</summary>
    bool TryFile(string address, string path, out ResolvedAddress found)
    {
        found = default;
        int slash = path.LastIndexOf('/');
        string folder = slash < 0 ? "" : path[..slash];
        string name = path[(slash + 1)..];
        // The folder is checked before it is listed, so names outside the root never show in a message.
        var realFolder = RealPath.Below(_root, folder);
        if (realFolder is null || !RealPath.IsInside(realFolder, _root))
            throw ContentException.At(address, LinkProblem);
        if (!Directory.Exists(realFolder) || name.Length == 0)
            return false;

        string? file = File.Exists(Path.Join(realFolder, name)) ? name : OnlyExtensionOf(address, folder, realFolder, name);
        if (file is null)
            return false;
        var real = RealPath.Below(realFolder, file);
        if (real is null || !RealPath.IsInside(real, _root))
            throw ContentException.At(address, LinkProblem);
        string relative = folder.Length == 0 ? file : $"{folder}/{file}";
        found = new ResolvedAddress(relative, real, Path.GetExtension(file).TrimStart('.'));
        return true;
    }

    static string? OnlyExtensionOf(string address, string folder, string realFolder, string name)
    {
        // Entries are matched by span before any string is made: folders can be large and this runs per lookup.
        // No pattern is passed, so '*' or '?' in an address is never taken as a wildcard.
        var matches = new FileSystemEnumerable<string>(realFolder, (ref FileSystemEntry e) => e.FileName.ToString(), s_listing)
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory && HasOneExtension(e.FileName, name),
        }.ToList();
        if (matches.Count == 0)
            return null;
        if (matches.Count > 1)
        {
            matches.Sort(StringComparer.Ordinal);
            var names = matches.Select(m => $"'{(folder.Length == 0 ? m : $"{folder}/{m}")}'");
            throw ContentException.At(address, $"is ambiguous: it could be {string.Join(" or ", names)}");
        }
        return matches[0];
    }

    /// <summary>True for "name.ext" where ext is not empty and has no dot.</summary>
    static bool HasOneExtension(ReadOnlySpan<char> file, string name) =>
        file.Length > name.Length + 1 && file.StartsWith(name, StringComparison.Ordinal) && file[name.Length] == '.'
        && !file[(name.Length + 1)..].Contains('.');
}
