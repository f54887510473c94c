/*
 * Picks what this process does from its first argument: a child mode returns at once with its own
 * exit code, otherwise the named benchmark or all of them run in order of name.
 */
using System.Reflection;
using Pelagrin.Bench;

// This program doubles as the host of the server under test and of the window under Xvfb.
if (args.Length > 0 && args[0] == ServerBench.HostMode) return ServerBench.Host(args[1..]);
if (args.Length > 0 && args[0] == RenderFrameBench.ChildMode) return RenderFrameBench.Child(args[1..]);

// Finds benchmarks by reflection, so a new one needs no registration, only a parameterless
// constructor.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

var wanted = args.Length > 0 ? args[0] : "all";
var chosen = wanted == "all" ? benches : benches.Where(b => b.Name == wanted).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark '{wanted}'; known: {string.Join(", ", benches.Select(b => b.Name))}");
    return 2;
}
foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run(args.Skip(1).ToArray());
}
return 0;
