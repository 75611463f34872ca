using Engine;
using Scripting;

namespace Base.Managers.Resource.Addressable;

/// <summary>A load task: the request's address and what to hand back, to whom, when the load ends.</summary>
public class AddressBaseTask : IAddressTask
{
    /// <summary>The value handed back to the script callback.</summary>
    public object? m_data;

    /// <summary>The script table the callback is called on, or null.</summary>
    public ScriptTable? m_table;

    /// <summary>The script callback, or null.</summary>
    public ScriptFunction? m_func;

    /// <summary>The engine-side callback, called inside the completion with the handle and <see cref="m_action_params"/>.</summary>
    public Action<AutoRes?, object?>? m_action;

    /// <summary>The value for <see cref="m_action"/>.</summary>
    public object? m_action_params;

    /// <summary>The key in the loader's tasks in flight.</summary>
    internal int key;

    /// <inheritdoc/>
    public string resAddress { get; protected set; } = "";

    /// <inheritdoc/>
    public string? resLabel { get; protected set; }

    /// <inheritdoc/>
    public int resMode { get; protected set; }

    /// <summary>Starts the load; returns the bytes of a synchronous script read, null otherwise.</summary>
    public virtual byte[]? load(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
        Transform? parent, Action<AutoRes?, object?>? action, object? actionParams) => null;

    /// <summary>Keeps the request's arguments for the completion.</summary>
    protected void Store(string address, string? label, int mode, object? data, ScriptTable? table, ScriptFunction? func,
        Action<AutoRes?, object?>? action, object? actionParams)
    {
        resAddress = address;
        resLabel = label;
        resMode = mode;
        m_data = data;
        m_table = table;
        m_func = func;
        m_action = action;
        m_action_params = actionParams;
    }
}
