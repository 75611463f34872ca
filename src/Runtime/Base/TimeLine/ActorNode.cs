namespace Assets.Scripts.Base;

/// <summary>A node of the stage's actor graph: its kind, the nodes it depends on, and its ids.</summary>
internal sealed class ActorNode : Engine.Component
{
    /// <summary>Kinds of actor node.</summary>
    public enum EActorType
    {
        Default = 0,
        Fence = 1,
        Space = 2,
    }

    /// <summary>The node's kind.</summary>
    public EActorType type;

    /// <summary>The nodes this one depends on.</summary>
    public List<ActorNode> depend = new();

    /// <summary>The node's unique id.</summary>
    public int onlyID;

    /// <summary>The node's type id.</summary>
    public int typeID;

    /// <summary>The parent node's id.</summary>
    public int parent;

    /// <summary>Sets the unique id, the kind and the type id.</summary>
    public void init(int id, EActorType type, int typeid)
    {
        onlyID = id;
        this.type = type;
        typeID = typeid;
    }
}
