using Engine;
using Engine.Audio;

namespace Game.Demo;

/// <summary>Plays a sound from its start each time the left mouse button goes down or a finger touches the screen.</summary>
public sealed class TapSound : Behaviour
{
    /// <summary>The source that plays the sound.</summary>
    public SoundSource? Source;

    // Presses are read once per physics step, so each tap is heard exactly once however frames and steps fall.
    protected override void OnStep()
    {
        if (!World.Input.WasMousePressed(0) && !World.Input.Touches.Any(t => t.Phase == TouchPhase.Began))
            return;
        if (Source is null)
            World.Log.Warning($"{this}: a tap, but no sound source to play");
        else
            Source.Play();
    }
}
