using System.Globalization;

namespace Boonjar.Bench.Game;

internal sealed class BenchOptions
{
    public const int MinFrames = 10_000;

    public int Frames = 20_000;
    public int Seed = 1;
    /// <summary>Splits the first allocating frames by frame part.</summary>
    public bool TraceAlloc;
    public int TraceFrames = 8;
    public int TraceFromGame = 1;
    /// <summary>Fruits in play that count as a full box, for the step comparison.</summary>
    public int FullBox = 40;
    /// <summary>Steps compared against the bare world.</summary>
    public int Window = 250;
    public int RawRepeats = 5;
    /// <summary>Plays of the seeded game whose full-box window is timed (the first is the main run).</summary>
    public int Plays = 5;

    public const string Usage =
        "Bench.Game [--frames N (>= 10000, default 20000)] [--seed N] [--trace-alloc] [--trace-frames N] [--trace-from-game N]\n" +
        "           [--full N (fruits in play for a full box, default 40)] [--window N (steps compared, default 250)]\n" +
        "           [--plays N (times the seeded game is played for the step timing, default 5)]";

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": o.Frames = Int(args, ref i); break;
                case "--seed": o.Seed = Int(args, ref i); break;
                case "--trace-alloc": o.TraceAlloc = true; break;
                case "--trace-frames": o.TraceFrames = Int(args, ref i); break;
                case "--trace-from-game": o.TraceFromGame = Int(args, ref i); break;
                case "--full": o.FullBox = Int(args, ref i); break;
                case "--window": o.Window = Int(args, ref i); break;
                case "--plays": o.Plays = Int(args, ref i); break;
                case "-h":
                case "--help":
                    Console.WriteLine(Usage);
                    Environment.Exit(0);
                    break;
                default:
                    throw new ArgumentException($"Unknown argument '{args[i]}'.\n{Usage}");
            }
        }
        if (o.Frames < MinFrames)
        {
            Console.WriteLine($"--frames {o.Frames} raised to {MinFrames}.");
            o.Frames = MinFrames;
        }
        o.Window = Math.Max(20, o.Window);
        o.Plays = Math.Max(1, o.Plays);
        o.FullBox = Math.Max(1, o.FullBox);
        return o;
    }

    private static int Int(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new ArgumentException($"{args[i]} needs a whole number.\n{Usage}");
        i++;
        return v;
    }
}
