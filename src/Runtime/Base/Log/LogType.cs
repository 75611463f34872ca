namespace Base.Log;

/// <summary>Log levels; a smaller value is more severe.</summary>
[Engine.ScriptVisible]
public enum LogType
{
    Exception = 0,
    Error = 1,
    Warnning = 2,
    Info = 3,
}
