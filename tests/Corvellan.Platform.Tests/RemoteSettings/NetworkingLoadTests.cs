using System.Diagnostics;

namespace Corvellan.Platform.Tests;

/// <summary>
/// A run that never reaches a server does not load the HTTP stack (and the TLS and crypto it pulls
/// in), and one that opens no address does not load the process library: checked in a fresh process,
/// since this one has loaded both long ago.
/// </summary>
public sealed class NetworkingLoadTests
{
    private static string RunChild(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvellan.Platform.TestChild.dll"));
        start.ArgumentList.Add("offline");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        var errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child did not end");
        Assert.True(child.ExitCode == 0, errors);
        return output.Trim();
    }

    [Theory]
    // Offline, or online with no address: the services are made and asked, and nothing needs HTTP.
    [InlineData(false, new string[0])]
    // A request that goes out (here to a port that refuses it) does load it: the check can tell.
    [InlineData(true, new[] { "http://127.0.0.1:9/" })]
    public void TheHttpStackIsLoadedOnlyByARequestThatGoesOut(bool loaded, string[] args)
    {
        Assert.Equal(loaded ? "http loaded" : "http not loaded", RunChild(args).Split('\n')[0].Trim());
    }

    [Theory]
    // The game's services made and asked as a run that opens no address does.
    [InlineData(false, new string[0])]
    // Opening an address (even one refused) does load it: the check can tell.
    [InlineData(true, new[] { "open" })]
    public void TheProcessLibraryIsLoadedOnlyWhenAnAddressIsOpened(bool loaded, string[] args)
    {
        Assert.Equal(loaded ? "process loaded" : "process not loaded", RunChild(args).Split('\n')[^1].Trim());
    }
}
