using BenchmarkDotNet.Running;

namespace Quaddle.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "speed")
        {
            Play.HeadlessSpeed.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
