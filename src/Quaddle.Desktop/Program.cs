namespace Quaddle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quaddle");
        return 0;
    }
}
