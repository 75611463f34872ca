/*
 * Records hooks as "label.hook" in one list shared by all instances, so a test can compare their
 * order across several behaviours.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes each hook it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Nothing here empties it; a test has to clear it before relying on its content.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Hooks that run before a label is set are noted with an empty one.
    /// </summary>
    public string Label = "";

    public bool ThrowInFrame;

    void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnStep() => Note("step");

    protected override void OnFrame()
    {
        // Noted before the throw, so the journal shows that the hook was reached even when it
        // fails.
        Note("frame");
        if (ThrowInFrame)
            throw new InvalidOperationException("boom");
    }

    protected override void OnAfterFrame() => Note("after");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnQuit() => Note("quit");
}
