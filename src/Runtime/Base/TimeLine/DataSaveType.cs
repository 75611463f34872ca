namespace Base.TimeLine;

/// <summary>Stage setting read by the scripts: what a stage saves.</summary>
[Engine.ScriptVisible]
public enum DataSaveType
{
    No = 0,
    All = 1,
    Stone = 2,
    Mark = 3,
}
