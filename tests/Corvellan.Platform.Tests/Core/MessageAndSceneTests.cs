/*
 * Checks how messages travel through a tree of scene objects, how handlers that return sequences
 * are run, how scenes replace one another and how transforms compose. Apart from the transform
 * test, which works on bare SceneObjects, the tests build a HeadlessHost, load a scene and then
 * step frames by hand. Small components record what reached them in lists, and the assertions
 * compare those lists in order. Objects are looked up after a frame has followed the load.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Core;

public class MessageAndSceneTests
{
    /// <summary>
    /// The tests pass these method names as strings. Renaming a method here still compiles, but the
    /// message then reaches nobody and the lists stay empty.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void Ping() => Heard.Add($"{Name}:ping");
        public void Value(int v) => Heard.Add($"{Name}:value {v}");
        public IEnumerable<Wait> Later(string what)
        {
            Heard.Add($"{Name}:later start {what}");
            yield return Wait.Seconds(0.1);
            Heard.Add($"{Name}:later end {what}");
        }
    }

    /// <summary>
    /// Root holds Mid and Mid holds Leaf, while Other stands alone as a second root, so a message
    /// that strays out of the tree shows up in its list.
    /// </summary>
    private static (HeadlessHost, Listener root, Listener mid, Listener leaf, Listener other) Tree()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        host.LoadScene(b =>
        {
            var root = b.Create("Root");
            root.AddComponent<Listener>();
            var mid = b.Create("Mid", root);
            mid.AddComponent<Listener>();
            b.Create("Leaf", mid).AddComponent<Listener>();
            b.Create("Other").AddComponent<Listener>();
        });
        host.Frame();
        Listener L(string n) => host.Engine.FindObject(n)!.GetComponent<Listener>()!;
        return (host, L("Root"), L("Mid"), L("Leaf"), L("Other"));
    }

    [Fact]
    public void Messages_go_down_to_descendants_and_up_to_ancestors_before_the_send_returns()
    {
        var (_, root, mid, leaf, other) = Tree();
        // The broadcast starts with the sender's own object and goes down, so Mid hears it and its
        // parent Root does not. No frame is run before the assertions, so delivery has to happen
        // inside the call.
        mid.BroadcastMessage("Ping");
        Assert.Empty(root.Heard);
        Assert.Equal(new[] { "Mid:ping" }, mid.Heard);
        Assert.Equal(new[] { "Leaf:ping" }, leaf.Heard);

        // The argument 5 is handed to Value(int) on Leaf itself, then on its ancestors Mid and
        // Root. Other is no ancestor and must stay silent.
        leaf.SendMessageUpwards("Value", 5);
        Assert.Equal(new[] { "Leaf:ping", "Leaf:value 5" }, leaf.Heard);
        Assert.Equal("Mid:value 5", mid.Heard.Last());
        Assert.Equal(new[] { "Root:value 5" }, root.Heard);
        Assert.Empty(other.Heard);

        // An unknown name reaches nobody and is not an error.
        root.BroadcastMessage("NoSuchMessage", 3);
        // Root still holds the single "value 5" entry from above.
        Assert.Single(root.Heard);
    }

    [Fact]
    public void A_handler_that_returns_a_sequence_runs_as_a_sequence_on_the_receiver()
    {
        var (host, root, _, leaf, _) = Tree();
        // The code before the first yield runs inside the broadcast, so "start" is there before a
        // frame has passed. The rest needs the scheduler.
        root.BroadcastMessage("Later", "x");
        Assert.Equal(new[] { "Leaf:later start x" }, leaf.Heard);
        // Four frames of 0.05 s, more than the 0.1 s wait needs.
        host.Advance(0.2);
        Assert.Equal(new[] { "Leaf:later start x", "Leaf:later end x" }, leaf.Heard);
    }

    /// <summary>Counts frames down, one step a frame; the same object serves run after run.</summary>
    private sealed class Countdown : Component
    {
        /// <summary>
        /// The room for 64 entries matters to the allocation count: the measured waves add nine,
        /// and Clear keeps the capacity, so the list does not grow there.
        /// </summary>
        public readonly List<int> Steps = new(64);
        private readonly Routine _routine;
        public Countdown() => _routine = new Routine(this);
        /// <summary>
        /// Hands out the same Routine, set back to 2, so a run makes no new iterator. Calling it
        /// during a run would overwrite the count of that run.
        /// </summary>
        public IEnumerator<Wait> Count() => _routine.Restart(2);

        private sealed class Routine(Countdown owner) : IEnumerator<Wait>
        {
            private int _left;
            public IEnumerator<Wait> Restart(int frames) { _left = frames; return this; }
            public Wait Current => Wait.NextFrame;
            object System.Collections.IEnumerator.Current => Current;
            public bool MoveNext()
            {
                // The value is recorded before it is lowered. From 2 the calls record 2, 1 and 0;
                // the first two return true and the third returns false, so a run has three steps
                // and two waits.
                owner.Steps.Add(_left);
                return _left-- > 0;
            }
            public void Reset() { }
            /// <summary>
            /// Nothing is released, so the object can be restarted after it was disposed.
            /// </summary>
            public void Dispose() { }
        }
    }

    [Fact]
    public void Sequences_that_messages_start_run_once_per_wait_in_start_order_and_their_reuse_makes_nothing()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        host.LoadScene(b =>
        {
            var a = b.Create("A");
            a.AddComponent<Countdown>();
            b.Create("B", a).AddComponent<Countdown>();
        });
        host.Frame();
        var a = host.Engine.FindObject("A")!.GetComponent<Countdown>()!;
        var b = host.Engine.FindObject("B")!.GetComponent<Countdown>()!;

        // A first wave of two: each counts down a step a frame, then leaves the scheduler.
        a.BroadcastMessage("Count");
        // Both sequences have taken their first step inside the broadcast and still wait for a
        // frame.
        Assert.Equal(2, host.Engine.Scheduler.Count);
        // The 2 was recorded by the broadcast itself, so these frames have to bring the 1 and the
        // 0.
        for (var i = 0; i < 3; i++) host.Frame();
        Assert.Equal(new[] { 2, 1, 0 }, a.Steps);
        Assert.Equal(new[] { 2, 1, 0 }, b.Steps);
        Assert.Equal(0, host.Engine.Scheduler.Count);

        // After the first waves ended, their sequence objects run the next; nothing is made for it.
        a.Steps.Clear();
        b.Steps.Clear();
        // Counts the allocations of the calling thread. The first wave has already run the same
        // code, so one-time costs lie before this reading.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var wave = 0; wave < 3; wave++)
        {
            a.BroadcastMessage("Count");
            for (var i = 0; i < 3; i++) host.Frame();
        }
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Created after the count was read, so that the array is not part of it.
        int[] three = [2, 1, 0, 2, 1, 0, 2, 1, 0];
        Assert.Equal(three, a.Steps);
        Assert.Equal(three, b.Steps);
        Assert.Equal(0, host.Engine.Scheduler.Count);
        Assert.Equal(0, made);
    }

    private sealed class Tag : Component
    {
        /// <summary>
        /// Static, so it is shared by the Tag components of whatever scene is loaded, and a test
        /// has to set it to zero itself.
        /// </summary>
        public static int DestroyedCount;
        public override void OnDestroyed() => DestroyedCount++;
    }

    [Fact]
    public void Loading_a_scene_replaces_the_current_one_at_the_next_frame_and_keeps_the_kept_object()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        host.Register("One", b =>
        {
            b.Create("First").AddComponent<Tag>();
            var keep = b.Create("Music");
            keep.AddComponent<Tag>();
            b.Engine.KeepAcrossScenes(keep);
        });
        host.Register("Two", b => b.Create("Second").AddComponent<Tag>());
        host.Load("One");
        host.Frame();
        // Reset once scene One stands, so that the count covers the change to Two and nothing
        // before it.
        Tag.DestroyedCount = 0;
        var music = host.Engine.FindObject("Music");

        Assert.True(host.Engine.Scenes.Load("Two"));
        Assert.NotNull(host.Engine.FindObject("First"));   // not before the next frame
        host.Frame();
        Assert.Null(host.Engine.FindObject("First"));
        Assert.NotNull(host.Engine.FindObject("Second"));
        Assert.Same(music, host.Engine.FindObject("Music"));
        // First is the one Tag destroyed; the kept Music object carries a Tag too and must not add
        // to the count.
        Assert.Equal(1, Tag.DestroyedCount);
        Assert.Equal("Two", host.Engine.Scenes.Current);

        // An empty name and an unregistered one are both refused with false, and a frame later the
        // old scene must still be whole.
        foreach (var bad in new[] { "", "Nowhere" })
        {
            Assert.False(host.Engine.Scenes.Load(bad));
            host.Frame();
            Assert.Equal("Two", host.Engine.Scenes.Current);
            Assert.NotNull(host.Engine.FindObject("Second"));
        }
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("ERROR") && l.Contains("scene")));
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        parent.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 1);
        // Y by 90 turns +Z to +X (left-handed, clockwise seen from above): (1,2,3) + 2 * (1,0,0).
        var p = child.Transform.Position;
        Assert.Equal(3, p.X, 4); Assert.Equal(2, p.Y, 4); Assert.Equal(3, p.Z, 4);
        // The setter works back through the parent: (1,2,5) less (1,2,3) is (0,0,2), undoing the
        // turn gives (-2,0,0), and dividing by the scale of 2 gives a local (-1,0,0).
        child.Transform.Position = new System.Numerics.Vector3(1, 2, 5);
        Assert.Equal(-1, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0, child.Transform.LocalPosition.Z, 4);
        // The child has no turn of its own, so its world angle is the parent's 90.
        Assert.Equal(90, child.Transform.EulerAnglesWorld.Y, 3);
    }
}
