using System.Collections.Concurrent;
using System.Text;

namespace Casino.Server.Tests.Cli;

/// <summary>A console stand-in that hands each written line to the test as it arrives.</summary>
public sealed class LineWriter : TextWriter
{
    private readonly StringBuilder _pending = new();

    public BlockingCollection<string> Lines { get; } = [];

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            Lines.Add(_pending.ToString().TrimEnd('\r'));
            _pending.Clear();
        }
        else
        {
            _pending.Append(value);
        }
    }

    public string Next()
    {
        Assert.True(Lines.TryTake(out var line, TimeSpan.FromSeconds(10)), "no line was written");
        return line;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Lines.Dispose();
        }

        base.Dispose(disposing);
    }
}
