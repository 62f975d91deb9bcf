namespace Kolvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Kolvane desktop: not built yet.");
        return 1;
    }
}
