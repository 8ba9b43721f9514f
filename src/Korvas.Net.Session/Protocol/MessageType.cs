namespace Korvas.Net.Protocol;

/// <summary>Message kinds. Client-to-server below 50, server-to-client from 50; relayed kinds keep their client code.</summary>
internal enum MessageType : byte
{
    Join = 1,
    Leave = 2,
    Heartbeat = 3,
    Spawn = 10,
    Despawn = 11,
    Property = 12,
    Rpc = 13,
    TransformBatch = 14,
    SessionFlags = 15,
    SetScene = 16,
    Rejoin = 17,

    JoinAccepted = 50,
    JoinRefused = 51,
    PlayerJoined = 52,
    PlayerLeft = 53,
    MasterChanged = 54,
    AuthorityChanged = 55,
    SessionChanged = 56,
    SceneChanged = 57,
    Shutdown = 58,
    PlayerAway = 59,
    PlayerReturned = 60,
}
