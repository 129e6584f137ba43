/*
 * Pins down when a waiting sequence resumes, how several interleave and what ends them. Runner
 * records a named step with the engine's time at each point it reaches, and Beat does the same as
 * a pooled Routine with numbered steps instead of an iterator. The tests start sequences between
 * frames, advance the HeadlessHost's clock and compare recorded times with the start time. The
 * last test also covers waits on tasks that another thread completes.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Core;

public class SequenceTests
{
    private sealed class Runner : Component
    {
        public readonly List<(string Step, double Time)> Steps = new();

        /// <summary>
        /// A wait counts from the frame that resumed the sequence, so the marks add up: 0.5, then
        /// 0.5 + 1.2 = 1.7.
        /// </summary>
        public IEnumerable<Wait> Timeline()
        {
            Steps.Add(("start", Time.Now));
            yield return Wait.Seconds(0.5);
            Steps.Add(("after 0.5", Time.Now));
            yield return Wait.Seconds(1.2);
            Steps.Add(("after 1.2", Time.Now));
            yield return Wait.NextFrame;
            Steps.Add(("next frame", Time.Now));
            // A wait of zero seconds still gives up the frame: with frames of 0.1 s the next mark
            // comes at 1.9, not at 1.8 again.
            yield return Wait.Seconds(0);
            Steps.Add(("after 0", Time.Now));
        }

        public IEnumerable<Wait> Other(string tag)
        {
            Steps.Add((tag + "1", Time.Now));
            yield return Wait.Seconds(0.1);
            Steps.Add((tag + "2", Time.Now));
        }
    }

    /// <summary>The same timeline as numbered steps: a start, 0.5 s, a start of the tagged mark, 0.3 s, the end.</summary>
    private sealed class Beat : Routine
    {
        /// <summary>
        /// Must be set before the routine starts, because the first step already reads its clock.
        /// </summary>
        public Runner? Owner;
        public List<(string Tag, int Step, double Time)> Marks = new();
        public string Tag = "";

        protected override bool Step(int n, out Wait wait)
        {
            // Step 0 asks for 0.5 s and step 1 for 0.3 s. Step 2 records its mark and returns
            // false, which ends the run, so the wait it sets has no effect on the timeline.
            Marks.Add((Tag, n, Owner!.Time.Now));
            wait = Wait.Seconds(n == 0 ? 0.5 : 0.3);
            return n < 2;
        }
    }

    [Fact]
    public void A_routine_of_numbered_steps_runs_like_an_iterator_overlaps_in_its_pool_and_frees_itself_when_stopped()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        host.LoadScene(b => b.Create("R").AddComponent<Runner>());
        host.Frame();
        var r = host.Engine.FindObject("R")!.GetComponent<Runner>()!;
        var pool = new RoutinePool<Beat>();
        // Roomy enough that adding marks does not grow the list while allocations are counted at
        // the end.
        var marks = new List<(string Tag, int Step, double Time)>(64);
        // Takes a routine from the pool and fills its fields before handing it over, since
        // StartSequence runs step 0 at once with whatever they hold.
        Beat Next(string tag)
        {
            var b = pool.Next();
            b.Owner = r;
            b.Marks = marks;
            b.Tag = tag;
            return b;
        }
        // Evaluated anew at each call, so it shows the marks as they are then.
        IEnumerable<string> Seen() => marks.Select(m => m.Tag + m.Step);
        var t0 = host.Now;
        r.StartSequence(Next("a"));
        host.Advance(0.2);
        r.StartSequence(Next("b"));                     // overlaps the first run: a second routine
        host.Advance(1.5);
        Assert.Equal(2, pool.Count);
        // Run a starts at 0 and b at 0.2; adding 0.5 and then 0.3 gives 0, 0.5, 0.8 and 0.2, 0.7,
        // 1.0, listed here by time.
        var expected = new (string, double)[] { ("a0", 0), ("b0", 0.2), ("a1", 0.5), ("b1", 0.7), ("a2", 0.8), ("b2", 1.0) };
        Assert.Equal(expected.Select(e => e.Item1), Seen());
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Item2, marks[i].Time - t0, 6);

        // Both ended: the next runs take them again. One stopped halfway is free again too.
        marks.Clear();
        r.StartSequence(Next("c"));
        // Stopped after its first step, so c0 is the one mark this run leaves.
        r.StopAllSequences();
        host.Frame();
        r.StartSequence(Next("d"));
        r.StartSequence(Next("e"));
        // One second outlasts the 0.8 s of both runs. They started together, so their marks
        // alternate in start order, and both routines are free for the next run.
        host.Advance(1);
        Assert.Equal(2, pool.Count);
        Assert.Equal(["c0", "d0", "e0", "d1", "e1", "d2", "e2"], Seen());
        // Covers taking a routine, starting it and its first step, with the pool already holding
        // two free ones.
        var before = GC.GetAllocatedBytesForCurrentThread();
        r.StartSequence(Next("f"));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void First_step_runs_at_once_and_waits_resume_on_the_first_frame_at_or_after_their_time()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        host.LoadScene(b => b.Create("R").AddComponent<Runner>());
        host.Frame();
        var r = host.Engine.FindObject("R")!.GetComponent<Runner>()!;
        var startTime = host.Now;
        r.StartSequence(r.Timeline());
        // No frame has run since the start, so this step was taken inside StartSequence.
        Assert.Equal(("start", startTime), r.Steps.Single());

        // One clock sweep in frames of 0.1 s: expected frame times relative to the start.
        host.Advance(2.5);
        var expected = new (string, double)[]
        {
            ("start", 0.0), ("after 0.5", 0.5), ("after 1.2", 1.7), ("next frame", 1.8), ("after 0", 1.9),
        };
        Assert.Equal(expected.Length, r.Steps.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, r.Steps[i].Step);
            Assert.Equal(expected[i].Item2, r.Steps[i].Time - startTime, 6);
        }
    }

    [Fact]
    public void Uneven_frames_resume_a_wait_on_the_first_frame_past_it()
    {
        var host = new HeadlessHost();
        host.LoadScene(b => b.Create("R").AddComponent<Runner>());
        host.Frame(0.01);
        var r = host.Engine.FindObject("R")!.GetComponent<Runner>()!;
        var t0 = host.Now;
        r.StartSequence(r.Other("x"));
        // The frames add up to 0.03, 0.06, 0.099 and 0.101 s. At 0.099 the 0.1 s wait is not over
        // yet; the short fourth frame is the first one past it.
        var cases = new (double Frame, int StepsAfter)[] { (0.03, 1), (0.03, 1), (0.039, 1), (0.002, 2) };
        foreach (var (frame, steps) in cases)
        {
            host.Frame(frame);
            Assert.Equal(steps, r.Steps.Count);
        }
        // The small allowance covers rounding in the summed frame times.
        Assert.True(r.Steps[1].Time - t0 >= 0.1 - 1e-9);
    }

    [Fact]
    public void Sequences_interleave_only_at_their_waits_and_end_with_their_component()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        host.LoadScene(b => b.Create("R").AddComponent<Runner>());
        host.Frame();
        var obj = host.Engine.FindObject("R")!;
        var r = obj.GetComponent<Runner>()!;
        r.StartSequence(r.Other("a"));
        r.StartSequence(r.Other("b"));
        host.Advance(0.2);
        // Both first steps run inside their own StartSequence calls. The waits end on the same
        // frame, where the sequence started first goes first.
        Assert.Equal(new[] { "a1", "b1", "a2", "b2" }, r.Steps.Select(s => s.Step));

        r.Steps.Clear();
        var s = r.StartSequence(r.Timeline());
        r.Destroy(obj);
        // Longer than the whole timeline, so a sequence that had survived its object would have
        // left more marks.
        host.Advance(3);
        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "start" }, r.Steps.Select(x => x.Step));
    }

    [Fact]
    public async Task A_sequence_stops_when_its_object_is_deactivated_and_waits_for_tasks_on_the_main_thread()
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        host.LoadScene(b => b.Create("R").AddComponent<Runner>());
        host.Frame();
        var obj = host.Engine.FindObject("R")!;
        var r = obj.GetComponent<Runner>()!;
        var s = r.StartSequence(r.Timeline());
        // Takes effect at once: the sequence has ended before another frame runs.
        obj.SetActive(false);
        Assert.False(s.IsRunning);

        obj.SetActive(true);
        var tcs = new TaskCompletionSource<int>();
        var seen = new List<string>();
        int? completionThread = null;
        host.Engine.WhenDone(tcs.Task, _ => completionThread = Environment.CurrentManagedThreadId);
        r.StartSequence(WaitFor(tcs.Task, seen));
        host.Advance(0.2);
        Assert.Empty(seen);
        // The result is set on a thread of the pool, and no frame runs in between to deliver it.
        await Task.Run(() => tcs.SetResult(7));
        // Completions run on the thread that runs the frames, whichever thread set the result.
        var mainThread = Environment.CurrentManagedThreadId;
        // The code after an await may continue on another thread, so the id to compare with is
        // read after it, on the thread that runs these frames.
        host.Advance(0.1);
        Assert.Equal(new[] { "done 7" }, seen);
        Assert.Equal(mainThread, completionThread);
    }

    private static IEnumerable<Wait> WaitFor(Task<int> t, List<string> seen)
    {
        yield return Wait.Until(t);
        // Result does not block here, because the sequence resumes once the task is done.
        seen.Add("done " + t.Result);
    }
}
