using Korvas.Engine;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// Makes the networking runner of a new session: the desktop's connects over UDP, a test host's
/// through the in-memory transport. Registered in the world's singletons.
/// </summary>
public interface ISessionRunnerFactory
{
    NetworkRunner CreateRunner(World world);
}
