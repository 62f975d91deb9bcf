namespace Kolvane.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Kolvane server: not built yet.");
        return 1;
    }
}
