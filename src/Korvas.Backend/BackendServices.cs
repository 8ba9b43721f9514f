using Korvas.Backend.Functions;
using Korvas.Backend.Live;
using Korvas.Backend.Storage;

namespace Korvas.Backend;

/// <summary>The parts of one running backend, handed to its endpoints.</summary>
public sealed record BackendServices(
    BackendOptions Options,
    IBackendStore Store,
    ListenerHub Hub,
    NewPlayerTrigger NewPlayers,
    FunctionDispatcher Functions,
    Auth.TokenCache Tokens);
