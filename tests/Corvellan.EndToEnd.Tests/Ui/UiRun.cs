using System.Diagnostics;
using System.Globalization;
using Corvellan.EndToEnd.Tests.Infrastructure;

namespace Corvellan.EndToEnd.Tests.Ui;

/// <summary>
/// One run of a 2D test scene in a real window (the scenes executable under the display the tests
/// were given, or a private one from xvfb-run), with its script, probe and screenshots in a
/// temporary folder that goes with the run. With no display to be had the test fails, never skips.
/// </summary>
internal sealed class UiRun : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("corvellan-ui-e2e-").FullName;
    public string Output { get; private set; } = "";

    public string Shot(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>Runs the scene to the end of its script; asserts a clean exit (an error logged, such as a missing glyph, fails it).</summary>
    public void Run(string scene, string script, string size = "540x1080", params string[] options)
    {
        File.WriteAllText(Path.Combine(Folder, "script.txt"), script.Replace("{dir}", Folder));
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(display) ? "xvfb-run" : "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (string.IsNullOrEmpty(display))
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x2400x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ScenesAssembly());
        foreach (var a in new[] { "--scene", scene, "--size", size, "--script", Path.Combine(Folder, "script.txt"), "--probe", Path.Combine(Folder, "probe.txt") })
            psi.ArgumentList.Add(a);
        foreach (var o in options) psi.ArgumentList.Add(o);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        psi.Environment["LP_NUM_THREADS"] = "4";
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"No display for the end-to-end tests and {psi.FileName} cannot be started ({e.Message}): install xvfb or set DISPLAY.");
            return;
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("The scene did not finish within 90 s.");
            }
            p.WaitForExit();
            Output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"The scene exited with {p.ExitCode}.\n{Output}");
        }
    }

    /// <summary>The numbers of the first probe line starting with <paramref name="key"/>.</summary>
    public float[] Probe(string key)
    {
        var path = Path.Combine(Folder, "probe.txt");
        Assert.True(File.Exists(path), "The scene wrote no probe.\n" + Output);
        var line = File.ReadAllLines(path).FirstOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal));
        Assert.True(line is not null, $"No probe line {key}.\n{Output}");
        return line![(key.Length + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    private static string ScenesAssembly()
    {
        var here = AppContext.BaseDirectory; // tests/Corvellan.EndToEnd.Tests/bin/<config>/<tfm>/
        var tfm = new DirectoryInfo(here).Name;
        var config = new DirectoryInfo(here).Parent!.Name;
        for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Corvellan.EndToEnd.Scenes", "bin", config, tfm, "Corvellan.EndToEnd.Scenes.dll");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Corvellan.EndToEnd.Scenes.dll was not built next to the tests.");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

/// <summary>Pixels of a screenshot (8-bit RGB or RGBA PNG), row 0 at the top.</summary>
internal sealed class Picture
{
    private readonly Png _png;

    private Picture(Png png) => _png = png;

    public int Width => _png.Width;
    public int Height => _png.Height;

    public (int R, int G, int B) this[int x, int y] => _png.At(x, y);

    /// <summary>The share of pixels in a region (fractions of the picture) that pass a test.</summary>
    public float Share(float x0, float y0, float x1, float y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0, hit = 0;
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++) { n++; if (test(this[x, y])) hit++; }
        Assert.True(n > 0, "empty region");
        return hit / (float)n;
    }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}");
        return new Picture(Png.Load(path));
    }
}
