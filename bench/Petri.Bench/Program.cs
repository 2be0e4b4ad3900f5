using BenchmarkDotNet.Running;

namespace Petri.Bench;

public static class Program
{
    /// <summary>
    /// <c>micro [BenchmarkDotNet args]</c> runs the micro benchmarks; other modes are the frame-level harnesses.
    /// </summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "help";
        string[] rest = args.Length > 0 ? args[1..] : [];
        switch (mode)
        {
            case "micro":
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
                return 0;
            case "autosave":
                return AutosaveBenchmark.Run(rest);
            case "field":
                return FieldBenchmark.Run(rest);
            case "sound":
                return SoundBenchmark.Run(rest);
            default:
                Console.WriteLine("usage: Petri.Bench micro [--filter *Name*] | field [seconds] [--bacteria N] | autosave [saves] | sound [blocks]");
                return mode == "help" ? 0 : 2;
        }
    }
}
