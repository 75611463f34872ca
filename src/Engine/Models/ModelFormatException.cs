namespace Engine.Models;

/// <summary>A model file that cannot be loaded; the message names its address and what is wrong.</summary>
public sealed class ModelFormatException(string address, string problem, Exception? inner = null)
    : Exception($"{address}: {problem}", inner)
{
    /// <summary>The address of the model file.</summary>
    public string Address { get; } = address;
}
