namespace Corvellan.Platform;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, Task, Condition, Sequence }

    internal readonly Kind What;
    internal readonly double Duration;
    internal readonly Task? Task;
    internal readonly Func<bool>? Condition;
    internal readonly Sequence? Sequence;

    private Wait(Kind what, double duration = 0, Task? task = null, Func<bool>? condition = null, Sequence? sequence = null)
    {
        What = what;
        Duration = duration;
        Task = task;
        Condition = condition;
        Sequence = sequence;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => new(Kind.NextFrame);

    /// <summary>Resume on the first frame at or after this many seconds of game time have passed.</summary>
    public static Wait Seconds(double seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume on the first frame after the task has finished (in any way).</summary>
    public static Wait Until(Task task) => new(Kind.Task, task: task);

    /// <summary>Resume on the first frame on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Condition, condition: condition);

    /// <summary>Resume on the first frame after another sequence has ended.</summary>
    public static Wait For(Sequence sequence) => new(Kind.Sequence, sequence: sequence);
}
