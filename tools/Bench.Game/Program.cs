// Plays the game headless with a bot through the pointer and reports what the frames allocate and
// whether the garbage collector ever runs outside a restart. The physics step against bare Aether is
// tools/Bench.Physics.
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
var bench = new GameBench(options);
bench.Run();
bench.Report();
return 0;
