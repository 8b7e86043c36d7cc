// The physics step of the real game against bare Aether on the same bodies in the same state.
//   dotnet run -c Release --project tools/Bench.Physics [-- --levels 10,20,30,40] [--rounds N] [--steps N] [--seed N]
// A bot fills the box through the pointer; at each level the box is held (the game's scripts paused)
// and the host's step, a bare Aether twin of the game's bodies and Aether on the game's own world take
// turns, each round from one captured state. Prints its ratio last.
using System.Globalization;
using Boonjar.Bench.Physics;
using Boonjar.Game;
using Boonjar.Testing;

int[] levels = { 10, 20, 30, 40 };
int rounds = 240, steps = 20, seed = 1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--levels": levels = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--steps": steps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Bench.Physics [--levels 10,20,30,40] [--rounds N] [--steps N] [--seed N]");
            return 2;
    }
}
#if DEBUG
Console.WriteLine("note: a Debug build; run with -c Release for real figures");
#endif

using var h = GameHarness.Start(new HarnessOptions { Seed = seed });
var gm = h.Get<GameManager>();
var bot = new FillingBot(h, gm);
Console.WriteLine($"Bench.Physics: seed {seed}, {rounds} rounds of {steps} steps ({h.Engine.FixedDeltaTime} s) per side at each level, " +
                  $"continuous physics {(nkast.Aether.Physics2D.Settings.ContinuousPhysics ? "on" : "off")}");
Console.WriteLine("  host  = the game's physics step (PhysicsWorld2D.Step: moved objects in, gravity shares, Aether's step, poses out, contact hooks)");
Console.WriteLine("  twin  = bare Aether world with a copy of every colliding body, loaded with the host's starting state each round");
Console.WriteLine("  own   = Aether's step on the game's own world (also holds the drop-area trigger and the pooled bodies, switched off)");
Console.WriteLine();
Console.WriteLine("  fruits  bodies  contacts  rounds (dropped)   host us   twin us    own us   host/twin  host/own   drift (max)        host B  twin B");
HeldBox.Result last = null;
foreach (int level in levels)
{
    if (!bot.PlayUntil(level))
    {
        Console.WriteLine($"  the game ended before {level} fruits were in play ({Box.FruitsInPlay(gm)} at the end, {bot.Drops} drops)");
        break;
    }
    var r = new HeldBox(h.Engine, gm).Measure(rounds, steps);
    Console.WriteLine(FormattableString.Invariant(
        $"  {r.Fruits,6}  {r.Bodies,6}  {r.Contacts,8}  {r.Rounds,6} ({r.Discarded,3})  {r.HostUs,8:0.0}  {r.TwinUs,8:0.0}  {r.OwnUs,8:0.0}  {r.HostUs / r.TwinUs,9:0.00}  {r.HostUs / r.OwnUs,8:0.00}   {r.Drift,6:0.0000} ({r.MaxDrift:0.000})  {r.HostBytes,8}  {r.TwinBytes,6}"));
    last = r;
}
Console.WriteLine($"  (drift: world units between the host's and the twin's bodies after {steps} steps from the same state, median and most;");
Console.WriteLine($"   B: bytes allocated over all counted rounds; {bot.Drops} drops by the bot in all)");
if (last == null) return 1;
Console.WriteLine();
Console.WriteLine(FormattableString.Invariant($"physics ratio at {last.Fruits} fruits (host step / bare Aether twin, same bodies, same state): {last.HostUs / last.TwinUs:0.00}"));
return 0;
