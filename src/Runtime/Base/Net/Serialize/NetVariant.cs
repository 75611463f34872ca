namespace Base.Net.Serialize;

/// <summary>Type codes of stream cells. A cell carries its code in its first byte or first 16-bit word.</summary>
internal enum NetVariant
{
    VT_EMPTY = 0,
    VT_NULL = 1,
    VT_RPC_OP_LITE = 4,
    VT_WORD = 8,
    VT_SHORTINTEGER = 9,
    VT_U32_24 = 10,
    VT_I32_24 = 11,
    VT_U64_24 = 12,
    VT_I64_24 = 13,
    VT_DWORD = 16,
    VT_INTEGER = 17,
    VT_FLOAT = 18,
    VT_U64_56 = 26,
    VT_I64_56 = 27,
    VT_RPC_OP = 31,
    VT_QWORD = 32,
    VT_LARGINTEGER = 33,
    VT_DOUBLE = 34,
    VT_DATE64 = 35,
    VT_POINTER = 64,
    VT_STRING = 65,
    VT_BSTRING = 66,
    VT_UTF8 = 67,

    // Names of value kinds that no cell carries.
    INT8 = 0x10000001,
    UINT8 = 0x10000002,
    INT16 = 0x10000003,
    UINT16 = 0x10000004,
    INT32 = 0x10000005,
    UINT32 = 0x10000006,
    INT64 = 0x10000007,
    UINT64 = 0x10000008,
    FLOAT = 0x10000009,
    DOUBLE = 0x1000000A,
    STRING = 0x1000000B,
    RPCOP = 0x1000000C,
    NULL = 0x1000000D,
}
