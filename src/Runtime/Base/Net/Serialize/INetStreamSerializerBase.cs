using Engine;

namespace Base.Net.Serialize;

/// <summary>What only typed cells can express: variants, operation references and skipping an unknown value.</summary>
[ScriptVisible]
public interface INetStreamSerializerBase : INetSerializerBase
{
    /// <summary>Writes or reads an operation reference cell.</summary>
    void HandleRpcOP(ref uint opType);

    /// <summary>Writes or reads a cell of any type.</summary>
    void Handle(ref BaseVariant val);

    /// <summary>A writer writes a null cell; a reader passes over one cell of any type.</summary>
    void SkipVariant();
}
