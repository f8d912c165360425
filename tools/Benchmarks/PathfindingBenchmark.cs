using System.Globalization;
using System.Numerics;
using Saltlight.Engine.Platform;
using Saltlight.Game.Player.Navigation;
using Saltlight.Game.Tests.Player.Navigation.Baseline;

namespace Saltlight.Benchmarks;

/// <summary>
/// The navigation search and grid rebuilds against the plain implementation (a fresh heap and closed
/// set per search, a sweep of every node, fresh blur arrays), side by side in one process.
/// Targets: the search at least 5× faster on the maze and the open grid, 0 bytes per search after
/// warm-up (the way-point array aside), a lantern's local rebuild at least 50× cheaper than a whole
/// rebuild of the 300 × 200 grid, and that whole rebuild at least 4× faster than the plain one.
/// `--search-only` or `--rebuild-only` runs one half; `--repeat N` sets the repetitions.
/// </summary>
public sealed class PathfindingBenchmark : IBenchmark
{
    public string Name => "pathfinding";
    public string Description => "A* search and grid rebuilds: fast against the plain algorithm";

    private sealed record Scenario(string Label, MapSampler Map, (Vector2 from, Vector2 to)[] Pairs, double? MinRatio, bool AgainstDijkstra = false, double? MaxMicros = null);

    /// <summary>Times each search is measured (interleaved with the plain one); the ratio must hold in every repetition.</summary>
    private int repetitions = 7;
    private readonly List<string> rateRows = new();

    public bool Run(string[] args)
    {
        var ok = true;
        var r = Array.IndexOf(args, "--repeat");
        if (r >= 0 && r + 1 < args.Length)
        {
            repetitions = Math.Max(1, int.Parse(args[r + 1], CultureInfo.InvariantCulture));
        }
        var rng = new Rng(20240601);
        var scenarios = new List<Scenario>();

        var open = new MapSampler(200, 200);
        scenarios.Add(new Scenario("open 200x200, corner to corner", open, new[] { (open.CellCentre(0, 0), open.CellCentre(199, 199)) }, 5, MaxMicros: 15));

        var maze = NavigationMaps.Maze(rng, 300, 200, 0.03f);
        scenarios.Add(new Scenario("maze 300x200, corner to corner", maze, new[] { (maze.CellCentre(1, 1), maze.CellCentre(297, 197)) }, 8, AgainstDijkstra: true));

        var cutOff = new MapSampler(200, 200);
        for (var d = -5; d <= 5; d++)
        {
            foreach (var (x, y) in new[] { (150 + d, 145), (150 + d, 155), (145, 150 + d), (155, 150 + d) })
            {
                cutOff.SetLit(x, y, true);
            }
        }
        scenarios.Add(new Scenario("open 200x200, target ringed by light", cutOff, new[] { (cutOff.CellCentre(10, 10), cutOff.CellCentre(150, 150)) }, null, AgainstDijkstra: true));

        var penalties = NavigationMaps.Random(rng, 100, 60, 0.15f, 3);
        for (var i = 0; i < 20; i++)
        {
            var (px, py, pw, ph) = (rng.Range(0, 90), rng.Range(0, 50), rng.Range(3, 20), rng.Range(3, 12));
            for (var x = px; x < Math.Min(100, px + pw); x++)
            {
                for (var y = py; y < Math.Min(60, py + ph); y++)
                {
                    penalties.SetGround(x, y, rng.Range(1, 4));
                }
            }
        }
        var pairs = new (Vector2, Vector2)[16];
        for (var i = 0; i < pairs.Length; i++)
        {
            pairs[i] = (penalties.CellCentre(rng.Range(0, 10), rng.Range(0, 60)), penalties.CellCentre(rng.Range(90, 100), rng.Range(0, 60)));
        }
        scenarios.Add(new Scenario("penalties 100x60, 16 pairs across", penalties, pairs, null));

        if (args.Contains("--rebuild-only"))
        {
            return RunRebuilds();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"search",-38} {"plain µs",10} {"fast µs",10} {"ratio",7} {"search µs",10} {"plain B",10} {"search B",9} {"wp B",7} {"expanded",9} {"same",5} {"target",8}"));
        foreach (var s in scenarios)
        {
            ok &= RunSearch(s);
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"nodes per second, same run",-38} {"A* Mn/s",10} {"Dijkstra Mn/s",14} {"A*/Dijkstra",12} {"A* nodes",9} {"Dijkstra nodes",15}  (ratio: median of the repetitions' own)"));
        foreach (var row in rateRows)
        {
            Console.WriteLine(row);
        }
        if (!args.Contains("--search-only"))
        {
            ok &= RunRebuilds();
        }
        return ok;
    }

    private bool RunSearch(Scenario s)
    {
        var plain = NavigationMaps.Literal(s.Map);
        var grid = NavigationMaps.Grid(s.Map);
        var search = new PathSearch(grid);

        var same = true;
        var expanded = 0;
        foreach (var (from, to) in s.Pairs)
        {
            var (expected, expectedSuccess) = plain.FindPath(from, to);
            var success = search.FindPath(from, to, out var waypoints);
            same &= success == expectedSuccess && expected.AsSpan().SequenceEqual(waypoints);
            expanded += search.LastExpanded;
        }
        var nodes = s.Pairs.Select(p => (grid.NodeFromWorldPoint(p.from), grid.NodeFromWorldPoint(p.to))).ToArray();

        // Every body timed below runs until the JIT has settled, so that nothing is timed in its first,
        // unoptimised code (see Measure.Settle).
        var i = 0;
        Measure.Settle(() =>
        {
            var (from, to) = s.Pairs[i % s.Pairs.Length];
            var (start, target) = nodes[i++ % nodes.Length];
            plain.FindPath(from, to);
            search.FindPath(start, target);
            grid.SweepNodes();
            search.FindPath(from, to, out _);
        });
        i = 0;
        var baseline = Time(() =>
        {
            var (from, to) = s.Pairs[i++ % s.Pairs.Length];
            plain.FindPath(from, to);
        });
        i = 0;
        // The search alone, then the way points: the array the callback receives is the only allocation.
        var fastSearch = Time(() =>
        {
            var (start, target) = nodes[i++ % nodes.Length];
            search.FindPath(start, target);
            grid.SweepNodes();
        });
        i = 0;
        var full = Time(() =>
        {
            var (from, to) = s.Pairs[i++ % s.Pairs.Length];
            search.FindPath(from, to, out _);
        });
        // Bytes counted exactly around the calls alone (Measure.Run also counts its own stopwatch).
        i = 0;
        var searchBytes = BytesPerCall(() =>
        {
            var (start, target) = nodes[i++ % nodes.Length];
            search.FindPath(start, target);
            grid.SweepNodes();
        }, 50);
        i = 0;
        var waypointBytes = BytesPerCall(() =>
        {
            var (from, to) = s.Pairs[i++ % s.Pairs.Length];
            search.FindPath(from, to, out _);
        }, 50) - searchBytes;
        // Repetitions, each the plain and the fast search in alternating batches, so a busy moment
        // of the machine falls on both alike; the ratio's spread shows how steady the measurement is.
        var ratios = new List<double>();
        var fulls = new List<double>();
        var plains = new List<double>();
        var plainAt = 0;
        var fastAt = 0;
        for (var rep = 0; rep < repetitions; rep++)
        {
            var (b, f) = TimePair(() =>
            {
                var (from, to) = s.Pairs[plainAt++ % s.Pairs.Length];
                plain.FindPath(from, to);
            }, () =>
            {
                var (from, to) = s.Pairs[fastAt++ % s.Pairs.Length];
                search.FindPath(from, to, out _);
            });
            ratios.Add(b / f);
            fulls.Add(f);
            plains.Add(b);
        }
        plains.Sort();
        ratios.Sort();
        fulls.Sort();
        var ratio = ratios[ratios.Count / 2];
        full = (fulls[fulls.Count / 2], full.bytes);
        var rateOk = true;
        if (s.AgainstDijkstra)
        {
            var dijkstra = new FlatDijkstra(grid);
            var cells = nodes.Select(n => (n.Item1.gridX, n.Item1.gridY, n.Item2.gridX, n.Item2.gridY)).ToArray();
            var dExpanded = 0;
            foreach (var (sx, sy, tx, ty) in cells)
            {
                dijkstra.Search(sx, sy, tx, ty);
                dExpanded += dijkstra.LastExpanded;
            }
            var aRates = new List<double>();
            var dRates = new List<double>();
            var pairRatios = new List<double>();
            var dAt = 0;
            var aAt = 0;
            for (var rep = 0; rep < repetitions; rep++)
            {
                var (d, a) = TimePair(() =>
                {
                    var (sx, sy, tx, ty) = cells[dAt++ % cells.Length];
                    dijkstra.Search(sx, sy, tx, ty);
                }, () =>
                {
                    var (start, target) = nodes[aAt++ % nodes.Length];
                    search.FindPath(start, target);
                }, settle: rep == 0);
                dRates.Add(dExpanded / (double)cells.Length / d);
                aRates.Add(expanded / (double)s.Pairs.Length / a);
                // Each repetition's own ratio: the two ran in alternating batches, so a busy moment falls on both.
                pairRatios.Add(aRates[^1] / dRates[^1]);
            }
            aRates.Sort();
            dRates.Sort();
            pairRatios.Sort();
            var aRate = aRates[aRates.Count / 2];
            var dRate = dRates[dRates.Count / 2];
            var pairRatio = pairRatios[pairRatios.Count / 2];
            rateOk = pairRatio >= 1;
            rateRows.Add(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Label,-38} {aRate,10:F1} {dRate,14:F1} {pairRatio,11:F2}x {expanded / s.Pairs.Length,9} {dExpanded / cells.Length,15}  (A* {aRates[0]:F1}–{aRates[^1]:F1}, Dijkstra {dRates[0]:F1}–{dRates[^1]:F1}, ratio {pairRatios[0]:F2}–{pairRatios[^1]:F2} over {repetitions}) {(rateOk ? "ok" : "MISSED")}"));
        }
        var fastEnough = s.MaxMicros is not { } most || full.micros <= most;
        var pass = same && searchBytes == 0 && (s.MinRatio is null || ratios[0] >= s.MinRatio) && rateOk && fastEnough;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {s.Label,-38} {plains[plains.Count / 2],10:F1} {full.micros,10:F1} {ratio,6:F1}x {fastSearch.micros,10:F1} {baseline.bytes,10:F0} {searchBytes,9:F1} {waypointBytes,7:F0} {expanded / s.Pairs.Length,9} {(same ? "yes" : "NO"),5} {(s.MinRatio is { } r ? $">= {r}x" : s.MaxMicros is { } m ? $"<= {m} µs" : "-"),8} {(pass ? "ok" : "MISSED")}  ratio {ratios[0]:F1}–{ratios[^1]:F1}, fast {fulls[0]:F1}–{fulls[^1]:F1} µs over {ratios.Count}"));
        return pass;
    }

    /// <summary>Open ground everywhere, answered at once: what a rebuild costs beyond its sampler's answers.</summary>
    private sealed class InstantSampler : IGridSampler
    {
        public bool OverlapCircle(Vector2 centre, float radius, int layerMask) => false;
        public int OverlapPointLayer(Vector2 point, int layerMask) => -1;
    }

    private bool RunRebuilds()
    {
        // A level of 60 × 40 world units in cells of 0.2: 300 × 200 cells; a lantern's light of radius 1.5.
        var rng = new Rng(7);
        var map = new MapSampler(300, 200, 0.2f);
        for (var i = 0; i < 400; i++)
        {
            map.SetBlocked(rng.Range(0, 300), rng.Range(0, 200), true);
        }
        var regions = MapSampler.Regions(5, 20, 40);
        var grid = NavigationMaps.Grid(map, regions);
        var plain = NavigationMaps.Literal(map, regions);
        var instantPlain = new LiteralNavigation(new InstantSampler(), map.Centre, map.Size, map.CellSize / 2, MapSampler.UnwalkableMask,
            MapSampler.LightMask, regions, 10);
        var instantFast = new NavGrid(new InstantSampler(), map.Size, map.CellSize / 2, MapSampler.UnwalkableMask, MapSampler.LightMask,
            regions, 10, map.Centre);
        var ownPlain = new List<double>();
        var ownFast = new List<double>();
        var lantern = new Vector2(31.3f, 17.9f);
        const float radius = 1.5f;

        // Repetitions of plain and fast in alternating batches, so that a busy moment falls on both.
        var plainTimes = new List<double>();
        var fastTimes = new List<double>();
        var ratios = new List<double>();
        Measure.Settle(() =>
        {
            plain.CreateGrid();
            grid.CreateGrid();
            instantPlain.CreateGrid();
            instantFast.CreateGrid();
        });
        var wholePlain = Time(plain.CreateGrid, 3, 20);
        var wholeFast = Time(grid.CreateGrid, 3, 20);
        for (var rep = 0; rep < repetitions; rep++)
        {
            var (p, f) = TimePair(plain.CreateGrid, grid.CreateGrid, 0.3);
            plainTimes.Add(p);
            fastTimes.Add(f);
            ratios.Add(p / f);
            var (ip, ifast) = TimePair(instantPlain.CreateGrid, instantFast.CreateGrid, 0.2);
            ownPlain.Add(ip);
            ownFast.Add(ifast);
        }
        ownPlain.Sort();
        ownFast.Sort();
        foreach (var list in new[] { plainTimes, fastTimes, ratios })
        {
            list.Sort();
        }
        static double Median(List<double> sorted) => sorted[sorted.Count / 2];
        var wholeOk = Median(ratios) >= 4;
        var lit = false;
        void Toggle(Action<Vector2, float> recalc)
        {
            lit = !lit;
            if (lit)
            {
                map.AddLight(lantern, radius);
            }
            else
            {
                map.RemoveLight(lantern, radius);
            }
            recalc(lantern, radius);
        }
        Measure.Settle(() =>
        {
            Toggle(plain.RecalculateLightArea);
            Toggle(grid.RecalculateLightArea);
        });
        var localPlain = Time(() => Toggle(plain.RecalculateLightArea), 20, 400);
        var localFast = Time(() => Toggle(grid.RecalculateLightArea), 20, 4000);
        var ratio = Median(fastTimes) / localFast.micros;
        var pass = ratio >= 50 && wholeOk;

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"rebuild 300x200",-38} {"plain µs",10} {"fast µs",10} {"plain B",12} {"fast B",12}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"whole grid",-38} {Median(plainTimes),10:F1} {Median(fastTimes),10:F1} {wholePlain.bytes,12:F0} {wholeFast.bytes,12:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"whole grid, the rebuild's own work",-38} {Median(ownPlain),10:F1} {Median(ownFast),10:F1}   (a sampler that answers at once)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"lantern band (19x19 cells)",-38} {localPlain.micros,10:F1} {localFast.micros,10:F1} {localPlain.bytes,12:F0} {localFast.bytes,12:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  whole, plain / fast: {Median(ratios):F1}x (lowest {ratios[0]:F1}x, highest {ratios[^1]:F1}x over {repetitions}; fast {fastTimes[0]:F0}–{fastTimes[^1]:F0} µs), target >= 4x {(wholeOk ? "ok" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  whole / local (fast): {ratio:F0}x, target >= 50x {(ratio >= 50 ? "ok" : "MISSED")}"));
        return pass;
    }

    /// <summary>
    /// Two bodies timed in alternating batches of about equal length (at least 2 ms) for about half a
    /// second after a warm-up: microseconds per call of each. With <paramref name="settle"/> (the first
    /// of a run of repetitions of bodies not yet run) the warm-up lasts until the JIT has settled: a
    /// body's first code is recompiled optimised only after a delay (a second or two when pinned to
    /// one core), which otherwise left the first few repetitions of a short search ten times slower.
    /// </summary>
    private static (double a, double b) TimePair(Action a, Action b, double seconds = 0.5, bool settle = false)
    {
        static double One(Action body)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            body();
            body();
            return Math.Max(1e-7, sw.Elapsed.TotalSeconds / 2);
        }
        if (settle)
        {
            Measure.Settle(() =>
            {
                a();
                b();
            });
        }
        One(a);
        One(b);
        var oneA = One(a);
        var oneB = One(b);
        var batch = Math.Max(0.002, Math.Max(oneA, oneB));
        var na = (int)Math.Clamp(Math.Round(batch / oneA), 1, 100000);
        var nb = (int)Math.Clamp(Math.Round(batch / oneB), 1, 100000);
        for (var w = 0; w < 2; w++)
        {
            for (var i = 0; i < na; i++)
            {
                a();
            }
            for (var i = 0; i < nb; i++)
            {
                b();
            }
        }
        long ticksA = 0, ticksB = 0, callsA = 0, callsB = 0;
        var total = System.Diagnostics.Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds || callsA == 0)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < na; i++)
            {
                a();
            }
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (var i = 0; i < nb; i++)
            {
                b();
            }
            var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            ticksA += t1 - t0;
            ticksB += t2 - t1;
            callsA += na;
            callsB += nb;
        }
        var micros = 1e6 / System.Diagnostics.Stopwatch.Frequency;
        return (ticksA * micros / callsA, ticksB * micros / callsB);
    }

    private static double BytesPerCall(Action body, int calls)
    {
        body();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
        {
            body();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    private static (double micros, double bytes) Time(Action body, int warmup = -1, int iterations = -1)
    {
        if (iterations < 0)
        {
            // Enough calls for about half a second.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            body();
            body();
            var one = Math.Max(1e-7, sw.Elapsed.TotalSeconds / 2);
            iterations = (int)Math.Clamp(0.5 / one, 10, 200000);
            warmup = Math.Max(20, iterations / 2);
        }
        return Measure.Run(body, warmup, iterations);
    }
}
