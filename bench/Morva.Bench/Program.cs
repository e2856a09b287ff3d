namespace Morva.Bench;

/// <summary>Benchmarks by name: <c>dotnet run -c Release --project bench/Morva.Bench -- &lt;name&gt;</c>.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Benchmarks = new(StringComparer.Ordinal);

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Morva.Bench <" + string.Join("|", Benchmarks.Keys) + ">");
            return 2;
        }
        run();
        return 0;
    }
}
