using Korvas.Desktop.Platform;

namespace Korvas.Desktop.Tests;

public sealed class AppInfoTests
{
    [Fact]
    public void Version_is_the_release_number_without_the_source_revision()
    {
        // Peers and servers compare versions for equality; a build suffix would keep identical releases apart.
        var version = new AssemblyAppInfo(typeof(AssemblyAppInfo).Assembly).Version;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
    }
}
