/*
 * Each write goes to the wrapped writer first and then to Record, which joins the pieces into
 * lines and keeps those with the program's prefix. Program installs an instance as the error
 * stream before the run and reads Lines after a failure to fill the message box. One lock guards
 * the partial line and the kept list.
 */
using System.Text;

namespace VeltRace.Platform;

/// <summary>
/// Standard error with a memory of the game's own lines ("velt-race: ..."): what failed, said to the
/// player. Log lines ("info: ...") pass through unrecorded. Lines are recorded as they end.
/// </summary>
internal sealed class FailureLines(TextWriter inner) : TextWriter
{
    /// <summary>
    /// Text since the last line feed; it stays out of Lines until another arrives.
    /// </summary>
    private readonly StringBuilder _line = new();
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    public override Encoding Encoding => inner.Encoding;

    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy, so later writes don't change a list already handed out.
            lock (_gate) return [.. _lines];
        }
    }

    public override void Write(char value)
    {
        inner.Write(value);
        Record([value]);
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        inner.Write(value);
        Record(value);
    }

    public override void WriteLine(string? value)
    {
        inner.WriteLine(value);
        Record(value);
        // Record ends a line only at '\n', whatever newline the inner writer uses.
        Record("\n");
    }

    public override void WriteLine()
    {
        inner.WriteLine();
        Record("\n");
    }

    private void Record(ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            foreach (char c in text)
            {
                if (c != '\n')
                {
                    _line.Append(c);
                    continue;
                }
                // Text ending in "\r\n" leaves its '\r' in the buffer, so "velt-race: x\r" is kept
                // as "velt-race: x".
                string line = _line.ToString().TrimEnd('\r');
                _line.Clear();
                if (line.StartsWith(HostCommandLine.ProgramName + ":", StringComparison.Ordinal)) _lines.Add(line);
            }
        }
    }

    public override void Flush() => inner.Flush();
}
