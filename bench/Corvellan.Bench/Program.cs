/*
 * Finds the benchmark commands in this assembly by reflection and runs the one named by the first
 * argument, passing it the remaining arguments. Its return value becomes the process exit code.
 */
using System.Reflection;

namespace Corvellan.Bench;

/// <summary>A whole-program measurement: `dotnet run -c Release --project bench/Corvellan.Bench -- NAME [args]`.</summary>
public interface IBenchCommand
{
    /// <summary>The command's name on the command line.</summary>
    string Name { get; }
    /// <summary>One line of help.</summary>
    string Description { get; }
    /// <summary>Runs the measurement, prints its figures, returns the exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new command needs only a concrete class with a public parameterless constructor;
        // without one this throws before any argument is read, so even --help fails.
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("Corvellan benchmarks. Usage: Corvellan.Bench NAME [args]");
            foreach (var c in commands) Console.WriteLine($"  {c.Name,-14} {c.Description}");
            Console.WriteLine("  dotnet        BenchmarkDotNet suites: Corvellan.Bench dotnet [BenchmarkDotNet args]");
            // A missing name is a usage error, 1; requested help succeeds, 0.
            return args.Length == 0 ? 1 : 0;
        }
        // Tested before the lookup, so a command named "dotnet" would be listed but never reached.
        if (args[0] == "dotnet")
        {
            BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        // Case-sensitive: "Render" does not match "render" and exits with 2.
        var cmd = commands.FirstOrDefault(c => c.Name == args[0]);
        if (cmd is null)
        {
            Console.Error.WriteLine($"Unknown benchmark \"{args[0]}\". Run with --help for the list.");
            return 2;
        }
        return cmd.Run(args[1..]);
    }
}
