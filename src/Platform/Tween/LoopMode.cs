namespace Platform.Tween;

/// <summary>What a looping tween does at the end of each cycle.</summary>
[Engine.ScriptVisible]
public enum LoopMode
{
    /// <summary>Jumps back to the start value and plays again.</summary>
    Restart,

    /// <summary>Plays the next cycle backwards, from the end value to the start value.</summary>
    BackAndForth,
}
