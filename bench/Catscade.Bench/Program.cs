/*
 * Chooses what to run by the first argument, matched exactly: a known command gets the arguments
 * after it and its result becomes the exit code, while anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Catscade.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == FrameTimes.Command)
        {
            return FrameTimes.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == IdleCpu.Command)
        {
            return IdleCpu.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == RankingTimes.Command)
        {
            return RankingTimes.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == ReplayTimes.Command)
        {
            return ReplayTimes.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == VerifyTimes.Command)
        {
            return VerifyTimes.Run(args[1..]);
        }

        // The arguments are passed on whole here, the first included, so "--filter" reaches the
        // switcher.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
