using Engine;
using Engine.Animation;
using Engine.Models;

namespace Game.Demo;

/// <summary>
/// Puts a copy of a model under its object when the object is created, since scene files name a model only as an
/// asset; a controller given here replaces the one the model's own animations make.
/// </summary>
public sealed class ModelSpawner : Behaviour
{
    /// <summary>The model to copy.</summary>
    public ModelAsset? Model;

    /// <summary>The controller the copy's animation state player gets; null keeps the model's own.</summary>
    public AnimationController? Controller;

    /// <summary>Send the copy's animation events to this object's behaviours instead of the copy's own.</summary>
    public bool EventsHere;

    /// <summary>The copy; null before creation or without a model.</summary>
    public Entity? Instance { get; private set; }

    // Copying in the create hook lets the other components of the file find the copy from their start hook on.
    protected override void OnCreate()
    {
        if (Model is null)
        {
            World.Log.Warning($"{this}: no model to place");
            return;
        }
        Instance = Model.Instantiate(Transform);
        if (EventsHere && Instance.Get<AnimationStatePlayer>() is { } events)
            events.EventReceiver = Entity;
        if (Controller is null)
            return;
        if (Instance.Get<AnimationStatePlayer>() is { } player)
            player.Controller = Controller;
        else
            World.Log.Warning($"{this}: model '{Model.Address}' has no animations for controller '{Controller.Name}'");
    }
}
