namespace Korvas.Desktop.Hosting;

public enum ServerRole
{
    /// <summary>A deployed server named on the command line.</summary>
    Deployed,

    /// <summary>This game hosts the embedded servers.</summary>
    Hosting,

    /// <summary>Another game on this machine hosts them; this one uses them.</summary>
    Joined,
}
