using System.Diagnostics;

namespace Corvellan.EndToEnd.Tests.Infrastructure;

/// <summary>
/// An X display for the windows of a test run: a private Xvfb server (1280 x 2400, so a 1080 x 2160
/// window fits) when Xvfb is installed, else the DISPLAY the tests were started with. With neither the
/// tests fail with a message, CI or not: they never skip.
/// </summary>
public sealed class Display : IDisposable
{
    private readonly Process? _xvfb;

    public Display()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is not null)
        {
            for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x2400x24 -nolisten tcp")
                {
                    UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                })!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    _xvfb = p;
                    Name = $":{n}";
                    return;
                }
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
        Name = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;
    }

    /// <summary>The display's name (":93"), or null when there is none to be had.</summary>
    public string? Name { get; }

    public string Require() => Name ?? throw new InvalidOperationException(
        "No display for the end-to-end tests: install Xvfb (apt-get install xvfb xauth) or run them under xvfb-run.");

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition("Display")]
public sealed class DisplayCollection : ICollectionFixture<Display>;
