namespace Platform.DevConsole;

/// <summary>What evaluating a console line gave: the text to show (empty for nothing) and whether it is an error.</summary>
public readonly record struct ConsoleAnswer(string Text, bool Failed = false);
