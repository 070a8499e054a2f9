/*
 * Appends logged lines to one list in call order, telling warnings and errors apart only by a text
 * prefix.
 */
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Testing;

/// <summary>Keeps every line; for tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> lines = new();

    /// <summary>
    /// A live view, not a copy: lines logged later show up in it.
    /// </summary>
    public IReadOnlyList<string> Lines => lines;

    public void Info(string line) => lines.Add(line);

    public void Warning(string line) => lines.Add("warning: " + line);

    public void Error(string line) => lines.Add("error: " + line);
}
