namespace Base.Net.Serialize;

/// <summary>An object that writes or reads its own fields, in order, through whichever serializer it is given.</summary>
public interface INetSerializable
{
    /// <summary>Hands each field to ar in order; ar decides whether that writes or reads.</summary>
    void Serialize(INetSerializerBase ar);
}
