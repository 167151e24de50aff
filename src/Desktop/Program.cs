namespace Desktop;

/// <summary>Entry point of the desktop host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kit companion: the desktop host is not built yet.");
        return 0;
    }
}
