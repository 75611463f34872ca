namespace Engine;

/// <summary>
/// Why the game cannot go on (its start failed): the message, and where the script failed when it was a script
/// (file and line) with its traceback. The host shows it and exits with the failure code.
/// </summary>
public sealed record AppFailure(string Message, string? File = null, int? Line = null, string? Traceback = null)
{
    /// <summary>"file:line", "file" or null: where the failure happened, as an author looks it up.</summary>
    public string? Location => File is null ? null : Line is int line ? $"{File}:{line}" : File;
}
