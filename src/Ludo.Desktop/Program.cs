namespace Ludo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vornek Ludo");
        return 0;
    }
}
