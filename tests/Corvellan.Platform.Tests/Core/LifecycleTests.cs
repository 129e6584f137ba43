/*
 * Tests when the engine calls component hooks and how it handles objects that appear, vanish or
 * fail during a frame. Each test builds a scene in a HeadlessHost, runs single frames of chosen
 * length and checks what small test components noted. Recorder writes its hook calls into one
 * static list, which shows the order across objects; tests that use it replace the list first and
 * clear it between phases. Other components count ticks, throw, or set off changes to further
 * objects from inside a hook.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders. This works because xUnit runs the tests of one class one after
        /// another.
        /// </summary>
        public static List<string> Lines = new();
        public string Tag = "";
        public Recorder? Peer;
        public string PeerName = "";

        public override void OnCreate()
        {
            Lines.Add($"{Tag}.create");
            // Tag and PeerName are already set here, because the callback given to AddComponent
            // runs before OnCreate.
            Peer = FindComponent<Recorder>(PeerName);
            Lines.Add($"{Tag}.found:{Peer?.Tag ?? "none"}");
        }
        public override void OnEnabled() => Lines.Add($"{Tag}.enabled");
        public override void OnFirstTick() => Lines.Add($"{Tag}.first");
        public override void OnTick() => Lines.Add($"{Tag}.tick");
        public override void OnPhysicsTick() => Lines.Add($"{Tag}.physics");
        /// <summary>
        /// The hook is also called for passes other than input; counting those would add further
        /// lines to a frame.
        /// </summary>
        public override void OnGui(Gui gui) { if (gui.IsInputPass) Lines.Add($"{Tag}.gui"); }
        public override void OnDestroyed() => Lines.Add($"{Tag}.destroyed");
    }

    [Fact]
    public void Hooks_run_in_order_and_every_component_is_created_before_any_first_tick()
    {
        Recorder.Lines = new();
        var host = new HeadlessHost();
        host.LoadScene(b =>
        {
            b.Create("A").AddComponent<Recorder>(r => { r.Tag = "a"; r.PeerName = "B"; });
            b.Create("B").AddComponent<Recorder>(r => { r.Tag = "b"; r.PeerName = "A"; });
        });
        // Both found each other on creation: the second object existed when the first was created.
        Assert.Equal(new[] { "a.create", "a.found:b", "b.create", "b.found:a", "a.enabled", "b.enabled" }, Recorder.Lines);

        Recorder.Lines.Clear();
        // 0.02 s is exactly one physics step, so each physics hook runs once.
        host.Frame(0.02);
        // The first tick, physics and tick hooks follow creation order, but the GUI input pass
        // goes backwards: b comes before a.
        Assert.Equal(new[] { "a.first", "b.first", "a.physics", "b.physics", "a.tick", "b.tick", "b.gui", "a.gui" }, Recorder.Lines);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_inactive_objects_do_not_tick()
    {
        Recorder.Lines = new();
        var host = new HeadlessHost();
        SceneObject? a = null;
        host.LoadScene(b =>
        {
            a = b.Create("A");
            a.AddComponent<Recorder>(r => r.Tag = "a");
            b.Create("B").AddComponent<Recorder>(r => r.Tag = "b");
        });
        host.Frame();
        var killer = host.Engine.FindObject("B")!.GetComponent<Recorder>()!;
        killer.Destroy(a!);
        // Destroy has only put in a request so far; A can be found until the next frame ends.
        Assert.NotNull(host.Engine.FindObject("A"));
        Recorder.Lines.Clear();
        // Far shorter than a physics step, yet enough, because removal is tied to the frame and
        // not to elapsed time.
        host.Frame(0.001);
        Assert.Contains("a.destroyed", Recorder.Lines);
        Assert.Null(host.Engine.FindObject("A"));

        var bObj = host.Engine.FindObject("B")!;
        bObj.SetActive(false);
        Recorder.Lines.Clear();
        host.Frame(0.001);
        Assert.DoesNotContain("b.tick", Recorder.Lines);
        // Switching off is not final: the same component ticks again from the next frame.
        bObj.SetActive(true);
        host.Frame(0.001);
        Assert.Contains("b.tick", Recorder.Lines);
    }

    [Fact]
    public void A_fault_in_a_hook_is_logged_and_the_frame_goes_on_unless_the_host_rethrows()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log, faults: FaultPolicy.LogAndContinue);
        var ticks = 0;
        host.LoadScene(b =>
        {
            // Bad is created before Good, so the fault comes ahead of Good's tick and the count of
            // 1 proves that the frame went on.
            b.Create("Bad").AddComponent<Thrower>();
            b.Create("Good").AddComponent<Counter>(c => c.OnTicked = () => ticks++);
        });
        host.Frame();
        Assert.Equal(1, ticks);
        // The log line names hook, object and component, and includes the stack trace.
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR Fault in OnTick of Bad/Thrower") && l.Contains("at "));

        // Without a fault policy the host rethrows, wrapping the component's exception in an
        // EngineFaultException.
        var strict = new HeadlessHost();
        strict.LoadScene(b => b.Create("Bad").AddComponent<Thrower>());
        Assert.Throws<EngineFaultException>(() => strict.Frame());
    }

    private sealed class Thrower : Component
    {
        public override void OnTick() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public Action? OnTicked;
        public override void OnTick() => OnTicked?.Invoke();
    }

    [Fact]
    public void Physics_ticks_follow_a_fixed_step_with_an_accumulator()
    {
        var host = new HeadlessHost();
        var physics = 0;
        host.LoadScene(b => b.Create("P").AddComponent<PhysicsCounter>(c => c.OnStep = () => physics++));
        // 0.05 s in frames of 1/60 s: two physics ticks (0.04 s), 0.01 s carried over.
        host.Frame(1.0 / 60); // first ticks happen on the first frame
        host.Frame(1.0 / 60);
        host.Frame(1.0 / 60);
        Assert.Equal(2, physics);
        host.Advance(1.0);
        // The total is now 1.05 s, which at 0.02 s a step is 52.5, so 52 whole steps have run and
        // half a step is carried over.
        Assert.Equal(52, host.Engine.Time.PhysicsTickCount);
    }

    private sealed class PhysicsCounter : Component
    {
        public Action? OnStep;
        public override void OnPhysicsTick() => OnStep?.Invoke();
    }

    /// <summary>Destroys or activates another object from inside its own destruction or enabling.</summary>
    private sealed class ChainReaction : Component
    {
        public string Then = "";
        public override void OnDestroyed() { if (FindObject(Then) is { } o) Destroy(o); }
        /// <summary>
        /// The ActiveSelf check leaves an object alone that is already switched on, as B and C are
        /// when the scene loads.
        /// </summary>
        public override void OnEnabled() { if (FindObject(Then) is { } o && !o.ActiveSelf) o.SetActive(true); }
    }

    [Fact]
    public void Destructions_and_activations_set_off_from_inside_others_all_take_effect()
    {
        Recorder.Lines = new();
        var host = new HeadlessHost();
        host.LoadScene(b =>
        {
            // A leads to B and B to C for destruction, X to Y for activation. ChainReaction notes
            // nothing itself, so recorders on child objects show that whole subtrees were reached.
            var a = b.Create("A");
            a.AddComponent<ChainReaction>(c => c.Then = "B");
            b.Create("A1", a).AddComponent<Recorder>(r => r.Tag = "a1");
            var bObj = b.Create("B");
            bObj.AddComponent<ChainReaction>(c => c.Then = "C");
            b.Create("B1", bObj).AddComponent<Recorder>(r => r.Tag = "b1");
            b.Create("C").AddComponent<Recorder>(r => r.Tag = "c");
            var x = b.Create("X");
            x.AddComponent<ChainReaction>(c => c.Then = "Y");
            b.Create("X1", x).AddComponent<Recorder>(r => r.Tag = "x1");
            var y = b.Create("Y");
            b.Create("Y1", y).AddComponent<Recorder>(r => r.Tag = "y1");
            // X and Y are switched off while the scene is being built, so that the test can set
            // off their activation later.
            x.SetActive(false);
            y.SetActive(false);
        });
        host.Frame();
        Recorder.Lines.Clear();

        // X's enabling activates Y in the middle of X's own activation: both subtrees come up.
        host.Engine.FindObject("X")!.SetActive(true);
        // Y1 comes first because X's own component is enabled before its children, and Y's
        // activation completes inside that call.
        Assert.Equal(new[] { "y1.enabled", "x1.enabled" }, Recorder.Lines.Where(l => l.EndsWith(".enabled", StringComparison.Ordinal)));
        Assert.True(host.Engine.FindObject("Y")!.ActiveInHierarchy);

        // A's destruction asks for B's, B's for C's: each goes at the end of a frame, one frame after the other.
        var a = host.Engine.FindObject("A")!;
        // A asks for its own removal through one of its components; its OnDestroyed then asks for
        // B's.
        a.GetComponent<ChainReaction>()!.Destroy(a);
        host.Frame();
        Assert.Null(host.Engine.FindObject("A"));
        Assert.Contains("a1.destroyed", Recorder.Lines);
        // Two more frames are needed, because a request made during the removals at the end of one
        // frame is carried out at the end of the next.
        host.Frame();
        host.Frame();
        Assert.Null(host.Engine.FindObject("B"));
        Assert.Null(host.Engine.FindObject("C"));
        Assert.Contains("b1.destroyed", Recorder.Lines);
        Assert.Contains("c.destroyed", Recorder.Lines);
    }
}
