namespace Morva.DevServers;

/// <summary>Loopback servers for tests and local runs: <c>dotnet run --project tools/Morva.DevServers -- &lt;server&gt; [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Morva.DevServers <server> [options]");
        return args.Length == 0 ? 2 : 1;
    }
}
