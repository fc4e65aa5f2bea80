using System.Reflection;
using Bench;

// Runs every benchmark (or those whose name contains one of the arguments) and prints its table; "goals" runs the
// goal measurements (all, or those named after it) and prints one line per goal.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length > 0 && args[0] == "goals")
{
    return Goals.Run(args[1..]);
}

if (args.Contains("--list"))
{
    foreach (var b in all)
    {
        Console.WriteLine($"{b.Name,-24} {b.Description}");
    }

    return 0;
}

var selected = args.Length == 0 ? all : all.Where(b => args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase))).ToList();
if (selected.Count == 0)
{
    Console.Error.WriteLine($"error: no benchmark matches {string.Join(" ", args)}; run with --list to see them");
    return 2;
}

foreach (var b in selected)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run();
    Console.WriteLine();
}

return 0;
