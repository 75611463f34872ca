namespace Base.TimeLine;

/// <summary>Stage setting read by the scripts: how a stage's cutscene ends.</summary>
[Engine.ScriptVisible]
public enum TimelineEnd
{
    NO = 0,
    YES = 1,
    TIMELINE_YES = 2,
}
