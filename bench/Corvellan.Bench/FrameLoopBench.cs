using System.Diagnostics;
using System.Globalization;
using Corvellan.Platform;

namespace Corvellan.Bench;

/// <summary>
/// The frame loop with 100 ticking components on the headless host (no window), against a reference
/// in the same run: the same 100 tick bodies called from a plain list. Prints frames per second of
/// each, the ratio, and the bytes the engine allocates per frame in steady state.
/// </summary>
public sealed class FrameLoopBench : IBenchCommand
{
    public string Name => "frameloop";
    public string Description => "100 ticking components: engine frames vs a plain loop (--frames N --components N)";

    private sealed class Spinner : Component
    {
        public float Angle;
        public int Physics;
        public override void OnTick() => Angle = Work(Angle, Time.DeltaTime);
        public override void OnPhysicsTick() => Physics++;
    }

    /// <summary>The body of a tick: a little arithmetic, as a typical component does.</summary>
    private static float Work(float angle, float dt)
    {
        angle += 90f * dt;
        return angle >= 360f ? angle - 360f : angle;
    }

    public int Run(string[] args)
    {
        int frames = 200_000, count = 100;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--components": count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }

        var host = new HeadlessHost(540, 1080, faults: FaultPolicy.LogAndContinue);
        host.LoadScene(b =>
        {
            for (var i = 0; i < count; i++) b.Create("S" + i).AddComponent<Spinner>();
        });
        const double dt = 1.0 / 60;
        for (var i = 0; i < 600; i++) host.Engine.RunFrame(dt); // warm-up: first ticks, JIT

        var sw = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            host.Engine.Input.BeginFrame();
            host.Engine.RunFrame(dt);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var engineSeconds = sw.Elapsed.TotalSeconds;

        // Reference: the same work from a plain list, no engine.
        var angles = new float[count];
        var physics = new int[count];
        double acc = 0;
        sw.Restart();
        for (var f = 0; f < frames; f++)
        {
            acc += dt;
            while (acc >= Time.FixedStep) { acc -= Time.FixedStep; for (var i = 0; i < count; i++) physics[i]++; }
            for (var i = 0; i < count; i++) angles[i] = Work(angles[i], (float)dt);
        }
        var refSeconds = sw.Elapsed.TotalSeconds;
        GC.KeepAlive(angles);

        var engineFps = frames / engineSeconds;
        var refFps = frames / refSeconds;
        Console.WriteLine($"frame loop, {count} ticking components, {frames} frames of 1/60 s (headless):");
        Console.WriteLine($"  engine      {engineFps,12:N0} frames/s  ({engineSeconds * 1e6 / frames:0.00} us/frame)");
        Console.WriteLine($"  plain loop  {refFps,12:N0} frames/s  ({refSeconds * 1e6 / frames:0.00} us/frame)");
        Console.WriteLine($"  ratio (engine time / plain time): {engineSeconds / refSeconds:0.0}");
        Console.WriteLine($"  bytes allocated per engine frame: {(double)bytes / frames:0.###}");
        return 0;
    }
}
