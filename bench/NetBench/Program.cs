using BenchShared;

namespace NetBench;

/// <summary>
/// Network benchmarks, each run side by side with its reference in one process and printed as ratios:
/// "recv" (TCP frames to Lua against the floor of the work the contract requires), "kcp" (the KCP engine
/// alone: segments per second and bytes allocated per segment), "loss" (KCP against TCP under loss; run it
/// through bench/net_loss.sh, which makes the lossy namespace).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var rest = args.Skip(1).ToArray();
        using var loop = BenchEngine.Start();
        switch (which)
        {
            case "recv":
                ReceivePath.Run(rest);
                break;
            case "kcp":
                KcpEngine.Run(rest);
                break;
            case "loss":
                return LossComparison.Run(rest);
            case "all":
                ReceivePath.Run(rest);
                KcpEngine.Run(rest);
                break;
            default:
                Console.Error.WriteLine("usage: NetBench recv|kcp|loss [options]");
                return 2;
        }
        return 0;
    }
}
