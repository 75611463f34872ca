namespace Game;

/// <summary>A file or folder named on the command line cannot be used; the message names it.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
