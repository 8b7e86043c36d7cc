// The game under its window against bare raylib, one command each (run under a display):
//   xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet run -c Release --project tools/Bench.Window -- frame
//   ... -- start     process start to the first presented frame: the game's executable against a bare window
//   ... -- memory    peak resident memory after a minute of play through the mouse, against a bare window
//   (start and memory take --exe PATH to measure another build of the game, such as a published one)
// Each prints its ratio last.
using Boonjar.Bench.Window;

if (args.Length >= 2 && args[0] == "--child") return Child(args[1], args[2..]);

#if DEBUG
Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x1024x24 -nolisten tcp\"");
    return 1;
}
const string Usage = "Bench.Window frame [--rounds N] [--frames N] [--fill SECONDS] [--sizes 540x960,1080x1920] [--render-threads N]\n" +
                     "             start [--runs N] [--exe PATH]\n" +
                     "             memory [--rounds N] [--seconds N] [--exe PATH]";
try
{
    return args.Length == 0 ? Fail() : args[0] switch
    {
        "frame" => FrameBench.Run(args[1..]),
        "start" => StartBench.Run(args[1..]),
        "memory" => MemoryBench.Run(args[1..]),
        _ => Fail(),
    };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return Fail();
}

static int Fail()
{
    Console.Error.WriteLine(Usage);
    return 2;
}

static int Child(string mode, string[] rest) => mode switch
{
    "game-frames" => FrameBench.GameChild(rest),
    "bare-frames" => FrameBench.BareChild(rest),
    "start-steps" => StartBench.StepsChild(rest),
    "bare-window" => BareWindow.Run(rest),
    "game-memory" => MemoryBench.GameChild(rest),
    _ => throw new ArgumentException("unknown child " + mode),
};
