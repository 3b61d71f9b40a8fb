namespace Mergefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The desktop window is not wired up yet.");
        return 1;
    }
}
