using BenchmarkDotNet.Running;

namespace Switchback.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "steady" is the hand-timed play harness, "memory" the soak's memory figure on its own; anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "steady")
        {
            return SteadyHarness.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "memory")
        {
            return MemorySoak.Run(args.AsSpan(1).ToArray());
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
