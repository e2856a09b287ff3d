namespace Morva.Bench;

/// <summary>A benchmark run by name from the command line; each prints its own result lines.</summary>
public interface IBench
{
    string Name { get; }
    void Run(string[] args);
}

/// <summary>Benchmarks by name: <c>dotnet run -c Release --project bench/Morva.Bench -- &lt;name&gt;</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var wanted = args.Length == 0 ? "all" : args[0];
        var chosen = wanted == "all" ? benches : benches.Where(b => b.Name == wanted).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("usage: Morva.Bench <all|" + string.Join("|", benches.Select(b => b.Name)) + ">");
            return 2;
        }
        foreach (var bench in chosen) bench.Run(args.Skip(1).ToArray());
        return 0;
    }
}
