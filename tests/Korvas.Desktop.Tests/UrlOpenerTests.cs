/*
 * Checks which strings IsOpenable accepts, web and mail addresses against paths, options, other
 * schemes and line breaks, and how StartInfo passes an address on.
 */
using Korvas.Desktop.Platform;

namespace Korvas.Desktop.Tests;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/privacy?x=1&y=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool openable) =>
        Assert.Equal(openable, ProcessUrlOpener.IsOpenable(url));

    [SkippableFact]
    public void The_address_is_one_argument_and_no_shell_runs()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows hands the address to the shell's URL handler");
        // A shell would split or run the space, semicolon, ampersand, quotes and $(...) in this
        // address; it must come through as one unchanged argument.
        var url = "https://example.org/a b;$(touch x)&c='d'";
        var start = ProcessUrlOpener.StartInfo(url);
        Assert.False(start.UseShellExecute);
        Assert.Equal([url], start.ArgumentList);
        // Process.Start refuses a start info that fills both Arguments and ArgumentList.
        Assert.Equal("", start.Arguments);
    }
}
