using System.Numerics;
using Engine;

namespace Base.Managers;

public static partial class InputManager
{
    /// <summary>What the recogniser remembers of one finger or mouse button between steps.</summary>
    internal sealed class StateInfo
    {
        /// <summary>Real time of the last accepted down; the creation time at first.</summary>
        public float downTime;

        /// <summary>Position of the last accepted down; zero at first.</summary>
        public Vector3 downPos;

        /// <summary>Real time of the last click or double click.</summary>
        public float clickTime;

        /// <summary>Holding has begun for the current press.</summary>
        public bool holdingState;

        /// <summary>Sliding has begun for the current press.</summary>
        public bool slidingState;

        /// <summary>What the pick selector returned at the last down.</summary>
        public Entity? pickObject;

        /// <summary>The pick of the down before that.</summary>
        public Entity? lastPickObject;

        /// <summary>Samples of the current press, none older than the sliding window.</summary>
        public readonly Queue<HoldInfo> holdingQueue = new();

        public StateInfo(float now)
        {
            downTime = now;
            // Never clicked: a finger's first quick tap is a click, not a double click with its own creation.
            clickTime = float.NegativeInfinity;
        }
    }

    /// <summary>One position sample of a press and its real time.</summary>
    internal readonly record struct HoldInfo(float time, Vector3 pos);
}
