using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>The untyped face of a declared remote call: its rules and how to run it from wire arguments.</summary>
internal interface IRpcCall
{
    string Name { get; }
    RpcSources Sources { get; }
    RpcTargets Targets { get; }

    /// <summary>Reads the arguments and runs the handler; false if the arguments are malformed (nothing runs).</summary>
    bool Dispatch(ref NetReader args, RpcInfo info);
}
