using BenchmarkDotNet.Running;

namespace Switchback.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "steady" is the hand-timed play harness, "balance" the many-game balance run (and "balance-worker" one of its workers),
        // "memory" the soak's memory figure on its own, "mix" the sound mix measured, "physics-peer" the physics
        // step against a general-purpose engine's, "replay-size" a long game's replay size and playback speed; anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "steady")
        {
            return SteadyHarness.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "balance")
        {
            return BalanceRun.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "balance-worker")
        {
            return BalanceWorker.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "memory")
        {
            return MemorySoak.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "physics-peer")
        {
            return PhysicsPeer.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "replay-size")
        {
            return ReplayMeasure.Run(args.AsSpan(1).ToArray());
        }

        if (args.Length > 0 && args[0] == "mix")
        {
            return MixMeasure.Run(args.AsSpan(1).ToArray());
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
