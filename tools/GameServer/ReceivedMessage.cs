namespace GameServer;

/// <summary>A message the server took from a sound frame: its bytes and, for managed frames, the whole unmasked body.</summary>
public sealed record ReceivedMessage(int SessionId, ServerTransport Transport, byte[] Message, byte[] Body);
