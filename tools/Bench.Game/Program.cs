// Plays the game headless with a bot and reports frame allocations, physics step cost against bare
// Aether, and what happened in play.
//   dotnet run -c Release --project tools/Bench.Game [-- --frames N] [--seed N] [--trace-alloc]
using Boonjar.Bench.Game;

BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
var main = new GameBench(options);
main.Run();
var windows = new List<GameBench.WindowResult>();
if (main.Window != null)
{
    windows.Add(main.Window);
    // The same seeded game again, up to the end of its full-box window, for steadier step times.
    for (int run = 1; run < options.Plays; run++)
    {
        var replay = new GameBench(options, run, main.WindowEndFrame);
        replay.Run();
        if (replay.Window != null) windows.Add(replay.Window);
    }
}
main.Report(windows);
return 0;
