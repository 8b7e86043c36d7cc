using System.Diagnostics;
using System.Globalization;
using Boonjar.Platform;
using Boonjar.Platform.Desktop;

namespace Boonjar.Bench.Window;

/// <summary>
/// Peak resident memory after a minute of play, against the bare window run as long. The game is its own
/// executable at 60 frames a second; a bot outside the process drops a fruit every second with the mouse,
/// through the X server; this process reads both sides' memory from /proc while they run. One more run,
/// of the same scene in this program, reports what the game's textures take on the device.
/// </summary>
internal static class MemoryBench
{
    private const double Goal = 1.25;
    private const double DropEvery = 1.0;
    private static readonly TimeSpan Press = TimeSpan.FromMilliseconds(80);

    public static int Run(string[] args)
    {
        int rounds = 3, seconds = 60;
        string exe = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--exe": exe = Path.GetFullPath(args[++i]); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        exe ??= Repo.GameExecutable();
        if (!File.Exists(exe)) throw new ArgumentException($"no game executable at {exe}; build the solution first");
        string secs = seconds.ToString(CultureInfo.InvariantCulture), frames = (seconds * 60).ToString(CultureInfo.InvariantCulture);
        string dir = Children.TempDir("memory");
        try
        {
            var game = new List<Dictionary<string, string>>();
            var bare = new List<Dictionary<string, string>>();
            using var x = new X11();
            ProcessStartInfo Game(int r) => Children.Program(exe, "--data-dir", Path.Combine(dir, $"data-{r}"), "--seed", "1", "--frames", frames);
            for (int r = 0; r < rounds; r++)
            {
                if (r % 2 == 0) { game.Add(Play(x, Game(r), r)); bare.Add(Play(x, Children.Of("bare-window", "memory", secs), r)); }
                else { bare.Add(Play(x, Children.Of("bare-window", "memory", secs), r)); game.Add(Play(x, Game(r), r)); }
            }
            var textures = Play(x, Children.Of("game-memory", secs), 0);

            List<double> Mb(List<Dictionary<string, string>> runs, string name) => runs.Select(v => v.Number(name) / 1024).ToList();
            Console.WriteLine($"memory: {Path.GetRelativePath(Environment.CurrentDirectory, exe)} for {seconds} s at 60 frames a second, a drop every {DropEvery:0.0} s " +
                              $"through the mouse, against the bare window as long; {rounds} alternating rounds, {BareWindow.Width}x{BareWindow.Height}");
            Console.WriteLine(Stats.Line("game: peak resident", Mb(game, "peak_rss_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("game: resident at the end", Mb(game, "rss_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("game: of it anonymous", Mb(game, "rss_anon_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("game: of it file-backed", Mb(game, "rss_file_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("game: of it shared memory", Mb(game, "rss_shmem_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("bare: peak resident", Mb(bare, "peak_rss_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("bare: resident at the end", Mb(bare, "rss_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("bare: of it anonymous", Mb(bare, "rss_anon_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("bare: of it file-backed", Mb(bare, "rss_file_kb"), "MB", "0.0"));
            Console.WriteLine(Stats.Line("bare: of it shared memory", Mb(bare, "rss_shmem_kb"), "MB", "0.0"));
            var t = textures;
            Console.WriteLine($"   the same play in this program: peak resident {t.Number("peak_rss_kb") / 1024:0.0} MB, managed objects {t.Number("managed_kb") / 1024:0.0} MB, " +
                              $"{t["drops"]} drops, {t["fruits"]} fruits in play at the end");
            Console.WriteLine($"   its textures on the device: {t["pictures"]} pictures {t.Number("picture_bytes") / 1048576:0.0} MB " +
                              $"({t.Number("picture_base_bytes") / 1048576:0.0} MB without their mipmaps), {t["fonts"]} font atlases {t.Number("font_bytes") / 1048576:0.0} MB, " +
                              $"{t["targets"]} render targets {t.Number("target_bytes") / 1048576:0.0} MB");

            var ratios = game.Zip(bare, (a, b) => a.Number("peak_rss_kb") / b.Number("peak_rss_kb")).ToList();
            Console.WriteLine(Stats.Line("ratio, game / bare, per round", ratios, "", "0.00"));
            double ratio = Stats.Median(ratios);
            Console.WriteLine();
            Console.WriteLine($"memory ratio (peak resident, game / bare window, goal <= {Goal:0.00}): {ratio:0.00} {Stats.Verdict(ratio, Goal)}");
            return 0;
        }
        finally
        {
            Children.Remove(dir);
        }
    }

    /// <summary>
    /// Starts a process and plays on its window until it ends (press in the box, drag a little, release),
    /// reading its memory as it runs. Returns what it reported, and its memory as last read.
    /// </summary>
    private static Dictionary<string, string> Play(X11 x, ProcessStartInfo psi, int seed)
    {
        var random = new Random(seed);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        string pid = p.Id.ToString(CultureInfo.InvariantCulture);
        var memory = new Dictionary<string, long>();
        ulong window = 0;
        var clock = Stopwatch.StartNew();
        double nextDrop = 2.0;
        while (!p.HasExited)
        {
            ProcessMemory.Read(pid, memory);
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
        if (p.ExitCode != 0 || !memory.ContainsKey("peak_rss_kb"))
            throw new InvalidOperationException($"{Children.Describe(psi)} failed (exit {p.ExitCode}):\n{output.Result}\n{err.Result}");
        var values = Children.Parse(output.Result);
        // What the process said of itself, if anything; its memory as read from outside, the same way for every side.
        foreach (var (name, kb) in memory) values[name] = kb.ToString(CultureInfo.InvariantCulture);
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
