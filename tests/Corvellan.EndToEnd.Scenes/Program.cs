using System.Globalization;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>
/// Runs one test scene in a window: <c>--scene NAME [--size WxH] [--window WxH] [--script FILE]
/// [--probe FILE] [--devices] [--audio] [--ad-server URL] [--per-pixel-light] [--padded-glyphs] [--picture-layout-atlases] [--ascii-atlases] [--raylib-pictures]</c>; <c>--audio</c> plays sound through the raylib device;
/// <c>--per-pixel-light</c> shades every lit part per pixel (the 3D pass's cheaper programs off);
/// <c>--padded-glyphs</c> draws text with raylib's own glyph quads; <c>--picture-layout-atlases</c> builds the
/// font atlases in the pictures' layout, as a start's first frame does; <c>--ascii-atlases</c> puts the whole of
/// printable ASCII into every atlas beside the characters asked for; <c>--raylib-pictures</c> draws untinted
/// pictures with raylib's own program (the one that only samples them off). The probe file receives lines the scene writes about itself (where
/// the camera says things are), for the tests to compare with the screenshots. The script is in the
/// game's input-script language with the commands of <see cref="ScriptDriver"/>; a malformed line
/// ends the run before the window opens, with a message naming the line (exit code 3).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? scene = null, script = null, probe = null;
        (int, int)? size = null, window = null;
        var devices = false;
        var sound = false;
        var perPixelLight = false;
        var paddedGlyphs = false;
        var pictureLayout = false;
        var asciiAtlases = false;
        var raylibPictures = false;
        var warmUp = true;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--script": script = Next(); break;
                case "--probe": probe = Next(); break;
                case "--size": size = WindowOptions.ParseSize(Next()) ?? throw new ArgumentException("--size takes WxH"); break;
                case "--window": window = WindowOptions.ParseSize(Next()) ?? throw new ArgumentException("--window takes WxH"); break;
                case "--devices": devices = true; break;
                case "--audio": sound = true; break;
                case "--per-pixel-light": perPixelLight = true; break;
                case "--padded-glyphs": paddedGlyphs = true; break;
                case "--picture-layout-atlases": pictureLayout = true; break;
                case "--ascii-atlases": asciiAtlases = true; break;
                case "--raylib-pictures": raylibPictures = true; break;
                case "--no-warm-up": warmUp = false; break;
                case "--ad-server": AdScenes.ServerUrl = Next(); break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        foreach (var (name, scenes) in UiScenes.All) TestScenes.All[name] = scenes;
        foreach (var (name, scenes) in VideoScenes.All) TestScenes.All[name] = scenes;
        foreach (var (name, scenes) in AdScenes.All) TestScenes.All[name] = scenes;
        if (scene is null || !TestScenes.All.TryGetValue(scene, out var build))
        {
            Console.Error.WriteLine($"--scene takes one of: {string.Join(", ", TestScenes.All.Keys)}");
            return 2;
        }
        IReadOnlyList<ScriptCommand> commands = [];
        if (script is not null)
        {
            var loaded = InputScript.Load(script, Console.Error, ScriptDriver.Verbs);
            if (loaded is null) return 3;
            commands = loaded;
        }

        using var host = new WindowHost(new WindowOptions
        {
            Width = size?.Item1, Height = size?.Item2, WindowWidth = window?.Item1, WindowHeight = window?.Item2,
        });
        host.Renderer3D.CheapPrograms = !perPixelLight;
        host.WarmsUp3D = warmUp;
        var log = new ConsoleLog();
        using var audio = sound ? new RaylibAudioDevice(log) : null;
        var engine = new Engine(new EngineServices
        {
            Screen = host.Screen,
            Preferences = new MemoryPreferences(),
            Log = log,
            Random = new SystemRandomSource(1),
            App = new FixedAppServices(),
            Alert = new AlertService(),
            Audio = audio is null ? new RecordingAudioDevice() : new ProbedAudio(audio, audio.IsReady),
        });
        engine.SetService<IPictureDecoder>(new RaylibPictureDecoder());
        var ui = new RaylibUiRenderer(log, UiScenes.TextFont);
        ui.GlyphsWithPadding = paddedGlyphs;
        ui.Fonts.PictureLayout = pictureLayout;
        ui.Fonts.HoldsPrintableAscii = asciiAtlases;
        ui.PlainPictures = !raylibPictures;
        UiScenes.Fonts = ui.Fonts;
        host.Overlays.Add(ui);
        TestScenes.Probe = probe is null ? null : new ProbeWriter(probe, host);
        engine.Scenes.Register(scene, build);
        engine.Scenes.LoadNow(scene);
        var code = host.Run(engine, new ScriptDriver(commands, host.Screen, devices));
        AdvertShow.End(engine);
        TestScenes.Probe?.Line("3D pass readied", host.Renderer3D.WarmedUp ? 1 : 0);
        TestScenes.Probe?.Dispose();
        return code != 0 ? code : log.Errors > 0 ? 3 : 0;
    }
}

internal sealed class ConsoleLog : ILog
{
    public int Errors;
    public void Info(string line) => Console.WriteLine("INFO " + line);
    public void Warn(string line) => Console.WriteLine("WARN " + line);
    public void Error(string line) { Errors++; Console.Error.WriteLine("ERROR " + line); }
}

/// <summary>Lines "key value..." the tests read; flushed at once.</summary>
internal sealed class ProbeWriter(string path, WindowHost host) : IDisposable
{
    public string Path { get; } = path;
    private readonly StreamWriter _w = new(path) { AutoFlush = true };
    public WindowHost Host { get; } = host;
    public void Line(string key, params float[] values) =>
        _w.WriteLine(key + " " + string.Join(" ", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
    public void Dispose() => _w.Dispose();
}
