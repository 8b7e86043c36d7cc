using System.Diagnostics;
using System.Globalization;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;

namespace Boonjar.Bench.Window;

/// <summary>
/// Peak resident memory after a minute of play, against the bare window run as long. The game runs as
/// its executable runs it (the desktop host with the real scene, 60 frames a second); a bot outside the
/// process drops a fruit every second with the mouse, through the X server. The game also reports what
/// its textures take on the device.
/// </summary>
internal static class MemoryBench
{
    private const double Goal = 1.25;
    private const double DropEvery = 1.0;
    private static readonly TimeSpan Press = TimeSpan.FromMilliseconds(80);

    public static int Run(string[] args)
    {
        int rounds = 3, seconds = 60;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        string secs = seconds.ToString(CultureInfo.InvariantCulture);
        var game = new List<Dictionary<string, string>>();
        var bare = new List<Dictionary<string, string>>();
        using var x = new X11();
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { game.Add(Play(x, Children.Of("game-memory", secs), r)); bare.Add(Play(x, Children.Of("bare-window", "memory", secs), r)); }
            else { bare.Add(Play(x, Children.Of("bare-window", "memory", secs), r)); game.Add(Play(x, Children.Of("game-memory", secs), r)); }
        }

        List<double> Mb(List<Dictionary<string, string>> runs, string name) => runs.Select(v => v.Number(name) / 1024).ToList();
        Console.WriteLine($"memory after {seconds} s at 60 frames a second with a drop every {DropEvery:0.0} s through the mouse, {rounds} alternating rounds, {BareWindow.Width}x{BareWindow.Height}");
        Console.WriteLine(Stats.Line("game: peak resident", Mb(game, "peak_rss_kb"), "MB", "0.0"));
        Console.WriteLine(Stats.Line("game: resident at the end", Mb(game, "rss_kb"), "MB", "0.0"));
        Console.WriteLine(Stats.Line("game: of it anonymous / file-backed", Mb(game, "rss_anon_kb"), "MB", "0.0") + $"  / {Stats.Median(Mb(game, "rss_file_kb")):0.0} MB");
        Console.WriteLine(Stats.Line("game: managed objects", Mb(game, "managed_kb"), "MB", "0.0"));
        Console.WriteLine(Stats.Line("bare: peak resident", Mb(bare, "peak_rss_kb"), "MB", "0.0"));
        Console.WriteLine(Stats.Line("bare: resident at the end", Mb(bare, "rss_kb"), "MB", "0.0"));
        Console.WriteLine(Stats.Line("bare: of it anonymous / file-backed", Mb(bare, "rss_anon_kb"), "MB", "0.0") + $"  / {Stats.Median(Mb(bare, "rss_file_kb")):0.0} MB");
        var g = game[0];
        Console.WriteLine($"   game: drops {Stats.Median(game.Select(v => v.Number("drops"))):0}, fruits in play at the end {Stats.Median(game.Select(v => v.Number("fruits"))):0}, frames {g["frames"]}");
        Console.WriteLine($"   textures on the device: {g["pictures"]} pictures {g.Number("picture_bytes") / 1048576:0.0} MB " +
                          $"({g.Number("picture_base_bytes") / 1048576:0.0} MB without their mipmaps), {g["fonts"]} font atlases {g.Number("font_bytes") / 1048576:0.0} MB, " +
                          $"{g["targets"]} render targets {g.Number("target_bytes") / 1048576:0.0} MB");

        double ratio = Stats.Median(Mb(game, "peak_rss_kb")) / Stats.Median(Mb(bare, "peak_rss_kb"));
        Console.WriteLine();
        Console.WriteLine($"memory ratio (peak resident, game / bare window, goal <= {Goal:0.00}): {ratio:0.00} {Stats.Verdict(ratio, Goal)}");
        return 0;
    }

    /// <summary>Starts a child and plays on its window until it ends: press in the box, drag a little, release.</summary>
    private static Dictionary<string, string> Play(X11 x, ProcessStartInfo psi, int seed)
    {
        var random = new Random(seed);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        ulong window = 0;
        var clock = Stopwatch.StartNew();
        double nextDrop = 2.0;
        while (!p.HasExited)
        {
            if (window == 0) window = x.WindowOf(p.Id);
            if (window != 0 && clock.Elapsed.TotalSeconds >= nextDrop)
            {
                nextDrop += DropEvery;
                var (ox, oy) = x.Origin(window);
                // Anywhere across the box (7.5 units at 60 pixels a unit), halfway down the window.
                int px = ox + BareWindow.Width / 2 + random.Next(-200, 201), py = oy + BareWindow.Height / 2;
                x.MoveMouse(px, py);
                x.Button(press: true);
                Thread.Sleep(Press);
                x.MoveMouse(px + 4, py);
                Thread.Sleep(Press);
                x.Button(press: false);
            }
            Thread.Sleep(20);
        }
        var values = Children.Parse(output.Result);
        if (p.ExitCode != 0 || !values.ContainsKey("peak_rss_kb"))
            throw new InvalidOperationException($"{Children.Describe(psi)} failed (exit {p.ExitCode}):\n{output.Result}\n{err.Result}");
        return values;
    }

    /// <summary>Child: the desktop host running the real scene for a number of seconds at 60 frames a second.</summary>
    public static int GameChild(string[] args)
    {
        int frames = int.Parse(args[0], CultureInfo.InvariantCulture) * 60;
        string dir = Children.TempDir("game-memory");
        try
        {
            return DesktopHost.Run(new[] { "--data-dir", dir, "--seed", "1", "--frames", frames.ToString(CultureInfo.InvariantCulture) }, engine =>
            {
                Boonjar.Scene.SceneBuilder.Build(engine);
                new GameObject("MemoryReport").AddComponent<MemoryReport>().LastFrame = frames;
            });
        }
        finally
        {
            Children.Remove(dir);
        }
    }

    /// <summary>Reports, on the last frame of the run, what the process holds and what the drop count was.</summary>
    private sealed class MemoryReport : GameBehaviour
    {
        public long LastFrame;
        private Boonjar.Game.GameManager _gm;
        private Boonjar.Game.Fruit _waiting;
        private int _drops;

        protected internal override void Update()
        {
            _gm ??= engine.FindObjectOfType<Boonjar.Game.GameManager>();
            // A fruit that was waiting and no longer is has been dropped.
            if (_waiting != null && _gm.CurrentFruit != _waiting) _drops++;
            _waiting = _gm.CurrentFruit;
            if (engine.FrameCount != LastFrame) return;
            var memory = ((RaylibBackend)engine.Backend).DeviceMemory();
            Children.Report("frames", engine.FrameCount);
            Children.Report("drops", _drops);
            Children.Report("fruits", WindowGame.FruitsInPlay(_gm));
            Children.Report("pictures", memory.Pictures);
            Children.Report("picture_bytes", memory.PictureBytes);
            Children.Report("picture_base_bytes", memory.PictureBaseBytes);
            Children.Report("fonts", memory.Fonts);
            Children.Report("font_bytes", memory.FontBytes);
            Children.Report("targets", memory.Targets);
            Children.Report("target_bytes", memory.TargetBytes);
            ProcessMemory.Report();
        }
    }
}
