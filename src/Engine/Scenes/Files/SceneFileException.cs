namespace Engine;

/// <summary>A scene or template file that cannot be read or built; the message names the file and the place.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>A scene or template file fault at a place in the file (an empty place means the whole file).</summary>
    public SceneFileException(string file, string place, string problem, Exception? inner = null)
        : base(place.Length == 0 ? $"{file}: {problem}" : $"{file}: {place}: {problem}", inner)
    {
        File = file;
        Place = place;
    }

    /// <summary>The file name or address.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a path of keys and indexes.</summary>
    public string Place { get; }
}
