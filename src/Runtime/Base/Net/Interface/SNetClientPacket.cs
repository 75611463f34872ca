using System.Runtime.InteropServices;

namespace Base.Net.Interface;

/// <summary>A received message or notice handed over by the native transport; its bytes belong to the transport until released.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SNetClientPacket
{
    /// <summary>The message bytes.</summary>
    public IntPtr m_pvBuffer;

    /// <summary>Their count: 0 and 1 are notices, 2 or more a message.</summary>
    public ushort m_wLength;
}
