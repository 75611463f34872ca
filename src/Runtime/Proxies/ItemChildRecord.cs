using System.Numerics;
using Base.Managers.Resource;
using Engine;
using Scripting;

namespace Proxies;

/// <summary>A prop attached to a model by slot name: what was asked for, where it sits, and what to call when it is placed.</summary>
public abstract class ItemChildRecord
{
    /// <summary>The handle of the loaded child, or null.</summary>
    public AutoRes? autoRes;

    /// <summary>The slot name: the key of the record and the name given to the child.</summary>
    public string partPos = "";

    /// <summary>The address as requested.</summary>
    public string partPath = "";

    /// <summary>The child's instance once loaded.</summary>
    public Entity? childObject;

    /// <summary>Local position under the model.</summary>
    public Vector3 position;

    /// <summary>Local rotation under the model, in degrees.</summary>
    public Vector3 rotation;

    /// <summary>Local scale under the model.</summary>
    public Vector3 scale;

    /// <summary>Called once the child is placed, or null.</summary>
    public ScriptFunction? callback;

    /// <summary>Passed to <see cref="callback"/> when given.</summary>
    public ScriptTable? param;
}
