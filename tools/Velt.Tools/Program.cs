using System.CommandLine;
using Velt.Engine;
using VeltRace;

namespace Velt.Tools;

/// <summary>The developers' and designers' tools that players never need; run with dotnet run --project tools/Velt.Tools -- COMMAND.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the tool the command line names: 0 when it did its work, 2 for a bad command line (one line on <paramref name="stderr"/>), 1 when it failed.</summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var errors = stderr ?? Console.Error;
        return HostCommandLine.Invoke(ToolsCommandLine.Build(), args, output, errors);
    }
}
