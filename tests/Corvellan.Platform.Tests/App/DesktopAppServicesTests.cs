/*
 * Exercises DesktopAppServices with its outside effects replaced by delegates. The helper passes
 * in a launcher that only records start requests and a fixed answer for the network state, so a
 * test calls the service and then reads the recorded launches and the log. Other tests swap in a
 * launcher that throws, or a start function that runs a short shell command, to cover failures
 * after an address was accepted. xUnit creates a new instance for every test case, so the list and
 * the log start empty each time.
 */
using System.Diagnostics;

namespace Corvellan.Platform.Tests;

public sealed class DesktopAppServicesTests
{
    private readonly MemoryLog _log = new();
    private readonly List<ProcessStartInfo> _launched = [];

    /// <summary>
    /// This test assembly is passed in as the source of the version, which the version test reads
    /// back.
    /// </summary>
    private DesktopAppServices Services(bool offline = false, bool interfaceUp = true) =>
        new(_log, offline, typeof(DesktopAppServicesTests).Assembly, _launched.Add, () => interfaceUp);

    /// <summary>
    /// Accepted rows list the parsed form, not the typed text: scheme and host are lowered and a
    /// space becomes %20. Refused rows cover other schemes, text without a scheme, "http:" without
    /// slashes, a leading space and control characters.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        // address, what the opener receives (null: refused)
        { "https://example.com/promotion/Corvellan/link_3.html", "https://example.com/promotion/Corvellan/link_3.html" },
        { "http://example.com:8080/x?y=1#z", "http://example.com:8080/x?y=1#z" },
        { "HTTPS://Example.com/a b", "https://example.com/a%20b" },
        { "mailto:support@example.com?subject=Corvellan feedback", "mailto:support@example.com?subject=Corvellan%20feedback" },
        { "https://example.com/$(reboot);`id`|&", "https://example.com/$(reboot);%60id%60%7C&" },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "ftp://example.com/x", null },
        { "data:text/html,<b>hi</b>", null },
        { "example.com", null },
        { "/usr/bin/xterm", null },
        { "--help", null },
        { "http:example.com", null },
        { " https://example.com", null },
        { "https://example.com/\nsecond line", null },
        { "https://example.com/\u0000", null },
        { "https://example.com/\u001b[2J", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyWebAndMailAddressesReachTheOpenerAsOneArgument(string address, string? handedOn)
    {
        var opened = Services().OpenUrl(address);

        Assert.Equal(handedOn is not null, opened);
        if (handedOn is null)
        {
            // A refusal launches nothing and leaves a single warning. The newline check matters
            // for the row with "\nsecond line", which could otherwise split the log entry in two.
            Assert.Empty(_launched);
            var line = Assert.Single(_log.Lines);
            Assert.StartsWith("WARN Refused to open the address", line);
            Assert.DoesNotContain('\n', line);
        }
        else
        {
            var start = Assert.Single(_launched);
            // With no shell and an empty Arguments string, the address travels as one ArgumentList
            // entry, so characters such as ; | and $( ) reach the opener as plain text.
            Assert.Equal((DesktopAppServices.Opener, false, ""), (start.FileName, start.UseShellExecute, start.Arguments));
            Assert.Equal([handedOn], start.ArgumentList);
        }
    }

    [Fact]
    public async Task AMissingOpenerIsLoggedAndReportedAsNotOpened()
    {
        var services = new DesktopAppServices(_log, launch: _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Assert.False(services.OpenUrl("https://example.com/"));
        // Checked before the async call, so that only what OpenUrl logged is counted.
        Assert.StartsWith("ERROR Could not open https://example.com/ with xdg-open", Assert.Single(_log.Lines));
        Assert.False(await services.OpenUrlAsync("https://example.com/"));
        Assert.False(await new DesktopAppServices(_log).OpenUrlAsync("file:///etc/passwd"));
    }

    // The opener started but found nothing to open the address with (xdg-open's exit code 3 on a
    // desktop without a browser): handed on, then reported as not opened. A real process stands in
    // for it, given the address as its own argument.
    [Theory]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public async Task AnOpenerThatGivesUpIsReportedAsNotOpened(int exitCode, bool opened)
    {
        var handed = new List<string>();
        var services = new DesktopAppServices(_log, startProcess: start =>
        {
            handed.AddRange(start.ArgumentList);
            var stand = new ProcessStartInfo("sh") { UseShellExecute = false };
            // After -c and its script, sh takes "opener" as $0 and the address as $1, so the
            // address is never run as shell code.
            foreach (var a in new[] { "-c", $"exit {exitCode}", "opener", start.ArgumentList[0] }) stand.ArgumentList.Add(a);
            return Process.Start(stand);
        });
        // The time limit turns a wait that would never end into a failed test.
        var result = await services.OpenUrlAsync("https://example.com/a b").WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(opened, result);
        Assert.Equal(["https://example.com/a%20b"], handed);
        // Both cases log one line first; a non-zero exit code adds the error as the second, at
        // index 1.
        Assert.Equal(opened ? 1 : 2, _log.Lines.Count);
        if (!opened) Assert.Equal("ERROR xdg-open could not open https://example.com/a%20b (exit code 3): no browser or mail program took it.", _log.Lines[1]);
    }

    /// <summary>
    /// The last row shows that offline wins even while an interface is up.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void OfflineForcesNotReachable(bool offline, bool interfaceUp, bool reachable) =>
        Assert.Equal(reachable, Services(offline, interfaceUp).IsInternetReachable);

    [Fact]
    public void TheVersionIsTheInformationalVersionWithoutBuildMetadata()
    {
        // The build stamps 0.1.0 (a "+hash" suffix, when a build adds one, is dropped).
        Assert.Equal("0.1.0", Services().Version);
    }
}
