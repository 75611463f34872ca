using Base.TimeLine;

namespace Comm;

/// <summary>One recorded AI decision of a character: the frame, its state, whether action A ran and which.</summary>
internal sealed class ACState
{
    /// <summary>The frame of the decision.</summary>
    public int frame_count;

    /// <summary>The character's AI state.</summary>
    public AI_STATE ai_state;

    /// <summary>Whether action A was carried out.</summary>
    public bool ca_result;

    /// <summary>Which action A.</summary>
    public int do_a;

    /// <summary>A record of the four values.</summary>
    public ACState(int frame, AI_STATE state, bool result, int doA)
    {
        frame_count = frame;
        ai_state = state;
        ca_result = result;
        do_a = doA;
    }
}
