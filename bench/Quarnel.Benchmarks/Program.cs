using BenchmarkDotNet.Running;

namespace Quarnel.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The play frame runs time themselves (restart and play frames apart); the rest is BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "play") return PlayFrameRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
