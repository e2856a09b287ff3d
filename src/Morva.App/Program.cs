namespace Morva.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("morva: the window arrives with the engine layer");
        return 0;
    }
}
