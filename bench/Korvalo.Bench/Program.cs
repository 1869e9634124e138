using System.Reflection;
using BenchmarkDotNet.Running;

namespace Korvalo.Bench;

/// <summary>
/// Runs a named scenario (a class implementing <see cref="IScenario"/>, timed by hand with medians and P99)
/// or hands the arguments to BenchmarkDotNet for the [Benchmark] classes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IScenario).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => (IScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Korvalo.Bench <scenario> [options]   or   Korvalo.Bench bdn [BenchmarkDotNet options]");
            foreach (var s in scenarios) Console.WriteLine($"  {s.Name,-16} {s.Description}");
            return 0;
        }
        if (args[0] == "bdn")
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }
        var scenario = scenarios.FirstOrDefault(s => s.Name == args[0]);
        if (scenario is null)
        {
            Console.Error.WriteLine($"unknown scenario '{args[0]}'");
            return 2;
        }
        return scenario.Run(args[1..]);
    }
}

/// <summary>A hand-timed benchmark; prints its own report.</summary>
public interface IScenario
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
