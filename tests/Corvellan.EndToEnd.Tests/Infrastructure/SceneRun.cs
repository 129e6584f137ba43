using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Corvellan.EndToEnd.Tests.Infrastructure;

/// <summary>
/// One run of a test scene in a real window: the scenes executable with a temporary folder for its
/// script, probe and screenshots. The folder goes when the run is disposed.
/// </summary>
public sealed class SceneRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private SceneRun(Process p, string folder)
    {
        _process = p;
        Folder = folder;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string Folder { get; }
    public string ProbePath => Path.Combine(Folder, "probe.txt");
    public string Shot(string name) => Path.Combine(Folder, name + ".png");
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>
    /// Starts the scene. <paramref name="script"/> may name screenshots as <c>{dir}/NAME.png</c>;
    /// <c>{dir}</c> becomes the run's folder.
    /// </summary>
    public static SceneRun Start(Display display, string scene, string size, string script, string? window = null, bool devices = false,
        IEnumerable<string>? extraArgs = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var name = display.Require();
        var folder = Path.Combine(Path.GetTempPath(), "corvellan-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.Replace("{dir}", folder));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ScenesAssembly());
        foreach (var a in new[] { "--scene", scene, "--size", size, "--script", scriptPath, "--probe", Path.Combine(folder, "probe.txt") })
            psi.ArgumentList.Add(a);
        if (window is not null) { psi.ArgumentList.Add("--window"); psi.ArgumentList.Add(window); }
        if (devices) psi.ArgumentList.Add("--devices");
        foreach (var a in extraArgs ?? []) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = name;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        psi.Environment["LP_NUM_THREADS"] = "4";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v.Replace("{dir}", folder);
        return new SceneRun(Process.Start(psi)!, folder);
    }

    /// <summary>Waits for the run to end (at most a minute) and asserts it ended well.</summary>
    public void WaitForSuccess()
    {
        var code = WaitForExit();
        Assert.True(code == 0, $"The scene exited with {code}.\n{Output}");
    }

    /// <summary>Waits for the run to end (at most a minute); its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(60_000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("The scene did not finish within a minute.\n" + Output);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Probe lines starting with <paramref name="key"/>, as numbers, once at least one is there.</summary>
    public float[] WaitForProbe(string key, Func<float[], bool>? accept = null, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var v in ProbeAll(key))
                if (accept is null || accept(v)) return v;
            if (_process.HasExited) break;
            Thread.Sleep(50);
        }
        Assert.Fail($"No probe line \"{key}\".\n{Output}");
        return [];
    }

    public IEnumerable<float[]> ProbeAll(string key)
    {
        if (!File.Exists(ProbePath)) yield break;
        string[] lines;
        using (var f = new FileStream(ProbePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(f)) lines = r.ReadToEnd().Split('\n');
        // The last piece has no line end yet: it may be half written.
        foreach (var line in lines.Take(lines.Length - 1))
        {
            if (!line.StartsWith(key + " ", StringComparison.Ordinal)) continue;
            var rest = line[(key.Length + 1)..].Trim();
            if (rest.Length == 0) continue;
            yield return rest.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        }
    }

    private static string ScenesAssembly()
    {
        // tests/Corvellan.EndToEnd.Tests/bin/<Configuration>/net10.0/ -> tests/Corvellan.EndToEnd.Scenes/bin/<Configuration>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(tests, "Corvellan.EndToEnd.Scenes", "bin", config, tfm, "Corvellan.EndToEnd.Scenes.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("The test scenes are not built.", path);
        return path;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.Dispose();
        // Keep the pictures of a failed run for a look: CORVELLAN_E2E_KEEP=1.
        if (Environment.GetEnvironmentVariable("CORVELLAN_E2E_KEEP") != "1")
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
