using Engine;
using Platform.Timeline;

/// <summary>Keeps its object's cutscene from running past six seconds: past that it switches the object off and puts the cutscene back to its start.</summary>
internal sealed class TimeLine_stop : Behaviour
{
    /// <summary>The cutscene's length limit in seconds.</summary>
    public const double Limit = 6.0;

    /// <summary>The sequence player of the object, taken when this starts.</summary>
    public SequencePlayer? director;

    protected override void OnStart() => director = Entity.Get<SequencePlayer>();

    protected override void OnFrame()
    {
        if (director is not { IsAlive: true } || !(director.Time > Limit))
            return;
        Entity.SetActive(false);
        director.Time = 0;
    }
}
