namespace Korvas.Net;

/// <summary>Why a session ended or could not start. The numbers travel on the wire: append only.</summary>
public enum ShutdownReason : byte
{
    Ok = 0,
    Error = 1,
    IncompatibleConfiguration = 2,
    ServerInRoom = 3,
    ServerLogicTerminated = 4,
    MaxCcuReached = 5,
    GameIsFull = 6,
    GameClosed = 7,
    GameNotFound = 8,
    ServerShutdown = 9,
    VersionMismatch = 10,
    Timeout = 11,
    ConnectionFailed = 12,
    ConnectionRefused = 13,
    InvalidRegion = 14,
    InvalidArguments = 15,
    DisconnectedByServer = 16,
    ConnectionTimeout = 17,
}
