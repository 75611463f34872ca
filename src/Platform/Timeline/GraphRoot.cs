namespace Platform.Timeline;

/// <summary>The root of a playing graph: the pace at which the player's time runs.</summary>
public sealed class GraphRoot
{
    double _speed = 1;

    /// <summary>Multiplier of the frame delta; 0 holds time still (scripts then set it themselves), negative plays backwards.</summary>
    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "graph speed must be finite");
    }
}
