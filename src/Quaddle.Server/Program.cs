namespace Quaddle.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quaddle level server");
        return 0;
    }
}
