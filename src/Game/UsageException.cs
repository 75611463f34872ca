namespace Game;

/// <summary>A command line the host cannot run; the message names the bad argument.</summary>
public sealed class UsageException(string message) : Exception(message);
