namespace Corvellan.Platform;

/// <summary>A log that keeps its lines in memory ("INFO text", "WARN text", "ERROR text"), for tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Info(string line) => Add("INFO", line);

    public void Warn(string line) => Add("WARN", line);

    public void Error(string line) => Add("ERROR", line);

    private void Add(string level, string line)
    {
        lock (_lines)
        {
            _lines.Add(level + " " + line);
        }
    }
}
