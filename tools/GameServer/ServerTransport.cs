namespace GameServer;

/// <summary>How a session's client frames its messages; known after its first sound frame.</summary>
public enum ServerTransport
{
    /// <summary>Nothing sound received yet.</summary>
    Unknown,

    /// <summary>The native transport's wire.</summary>
    Native,

    /// <summary>Managed socket frames with block-cipher heads.</summary>
    Plain,

    /// <summary>Managed socket frames with AES heads.</summary>
    Web,
}
