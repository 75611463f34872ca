namespace VXTCP;

/// <summary>Connection state of a managed socket client.</summary>
[Engine.ScriptVisible]
public enum EConnectState
{
    None = 0,
    Init = 1,
    Connecting = 2,
    Failt = 3,
    Connected = 4,
    Close = 5,
}
