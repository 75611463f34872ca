namespace Engine.Animation;

/// <summary>A controller file that cannot be read; the message names the file and the place of the fault.</summary>
public sealed class ControllerFileException : Exception
{
    /// <summary>A controller file fault at a place in the file (an empty place means the whole file).</summary>
    public ControllerFileException(string address, string place, string problem, Exception? inner = null)
        : base(place.Length == 0 ? $"{address}: {problem}" : $"{address}: {place}: {problem}", inner)
    {
        Address = address;
    }

    /// <summary>The address of the controller file.</summary>
    public string Address { get; }
}
