/*
 * Turns the command line into the settings of one run. Parse starts from the field defaults, lets
 * each known switch overwrite its field, and raises a short frame count at the end. Switches with
 * a number read it through Int, which also moves Parse's loop index.
 */
using System.Globalization;

namespace Boonjar.Bench.Game;

internal sealed class BenchOptions
{
    public const int MinFrames = 10_000;

    public int Frames = 20_000;
    public int Seed = 1;
    /// <summary>Lists the first allocating frames, split by frame part.</summary>
    public bool ListFrames;
    public int ListCount = 8;
    public int ListFromGame = 1;

    public const string Usage =
        "Bench.Game [--frames N (>= 10000, default 20000)] [--seed N] [--trace-alloc] [--trace-frames N] [--trace-from-game N]";

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": o.Frames = Int(args, ref i); break;
                case "--seed": o.Seed = Int(args, ref i); break;
                case "--trace-alloc": o.ListFrames = true; break;
                case "--trace-frames": o.ListCount = Int(args, ref i); break;
                case "--trace-from-game": o.ListFromGame = Int(args, ref i); break;
                case "-h":
                case "--help":
                    Console.WriteLine(Usage);
                    Environment.Exit(0);
                    break;
                default:
                    throw new ArgumentException($"Unknown argument '{args[i]}'.\n{Usage}");
            }
        }
        // Checked after the loop, when the last --frames has won over earlier ones: 500, 0 and -3
        // all end as 10000.
        if (o.Frames < MinFrames)
        {
            Console.WriteLine($"--frames {o.Frames} raised to {MinFrames}.");
            o.Frames = MinFrames;
        }
        return o;
    }

    private static int Int(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new ArgumentException($"{args[i]} needs a whole number.\n{Usage}");
        // Steps onto the value so that the loop's own i++ passes it; otherwise the 20000 of
        // "--frames 20000" would be read as a switch and throw.
        i++;
        return v;
    }
}
