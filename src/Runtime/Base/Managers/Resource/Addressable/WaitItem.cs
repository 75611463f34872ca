using Engine;
using Scripting;

namespace Base.Managers.Resource.Addressable;

/// <summary>An asset request waiting for a free slot, with every argument it was made with.</summary>
internal sealed class WaitItem
{
    /// <summary>The label to load, or null for a load by address.</summary>
    public string? m_label;

    /// <summary>The address to load.</summary>
    public string m_address = "";

    /// <summary>The caller's mode.</summary>
    public int m_mode;

    /// <summary>The value handed back to the script callback.</summary>
    public object? m_data;

    /// <summary>The table the script callback is called on, or null.</summary>
    public ScriptTable? m_table;

    /// <summary>The script callback, or null.</summary>
    public ScriptFunction? m_func;

    /// <summary>The parent of a new instance, or null.</summary>
    public Transform? m_trans;

    /// <summary>The engine-side callback, or null.</summary>
    public Action<AutoRes?, object?>? m_action;

    /// <summary>The value for <see cref="m_action"/>.</summary>
    public object? m_action_params;
}
