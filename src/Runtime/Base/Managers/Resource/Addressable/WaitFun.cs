using Scripting;

namespace Base.Managers.Resource.Addressable;

/// <summary>A finished request's script callback, waiting for the frame pump.</summary>
internal sealed class WaitFun
{
    /// <summary>A load completion: the callback gets the handle and the request's data.</summary>
    public const int Loaded = 1;

    /// <summary>A scene unload completion: the callback gets nothing but its table.</summary>
    public const int Unloaded = 2;

    /// <summary>The callback.</summary>
    public ScriptFunction fun;

    /// <summary>The handle of the load, or null when it failed (and for an unload).</summary>
    public AutoRes? autoRes;

    /// <summary>The table the callback is called on, or null.</summary>
    public ScriptTable? m_table;

    /// <summary>The request's data.</summary>
    public object? m_data;

    /// <summary><see cref="Loaded"/> or <see cref="Unloaded"/>.</summary>
    public int type;

    /// <summary>The address the request was for, for messages.</summary>
    public string m_address;

    /// <summary>A callback of <paramref name="type"/> for the request at <paramref name="address"/>.</summary>
    public WaitFun(int type, ScriptFunction fun, AutoRes? autoRes, ScriptTable? table, object? data, string address)
    {
        this.type = type;
        this.fun = fun;
        this.autoRes = autoRes;
        m_table = table;
        m_data = data;
        m_address = address;
    }
}
