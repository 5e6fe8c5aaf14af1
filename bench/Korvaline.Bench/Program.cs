/*
 * Finds the benchmarks by reflection, picks those named on the command line, runs them one after
 * another in ordinal name order and prints their figures. Adding a benchmark therefore needs no
 * registration here.
 */
using System.Globalization;
using System.Reflection;

namespace Korvaline.Bench;

/// <summary>
/// Plain benchmark runner: <c>dotnet run --project bench/Korvaline.Bench -c Release -- [--quick] [name...]</c>.
/// With no names every benchmark runs. Each prints its figures as "benchmark / figure: value unit".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--")).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Only concrete types with a public parameterless constructor are picked up, because
        // Activator creates them without arguments.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        var run = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        // Reached only when no given name matches; names match without regard to case.
        if (run.Count == 0)
        {
            Console.Error.WriteLine("No benchmark named " + string.Join(", ", names) + ". Known: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        foreach (var b in run)
        {
            // Figures print as the benchmark yields them, and TrimEnd drops the space an empty
            // unit leaves.
            foreach (var f in b.Run(quick))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.Group ?? b.Name} / {f.Name}: {f.Value:0.###} {f.Unit}").TrimEnd());
        }
        return 0;
    }
}
