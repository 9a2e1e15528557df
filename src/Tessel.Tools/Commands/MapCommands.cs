/*
 * Turns pictures into navigation map files and runs path searches on such files from the command
 * line. Register adds the two sub-commands, whose actions run inside Guard, so expected input
 * errors end as one line and exit code 2. The build action parses the cell size and colours,
 * decodes the pictures, converts them and writes the file last. The path action loads a map, then
 * either prints one path or hands a list of queries to RunQueries, which times them. Both commands
 * take the cell size from the same option definition, since a map has to be loaded with the size
 * it was built for.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tessel.Tools.Map;

namespace Tessel.Tools.Commands;

/// <summary>`tessel map build` turns a picture into a navigation map file; `tessel map path` asks the path finder.</summary>
public sealed class MapCommands : ICommandGroup
{
    public void Register(RootCommand root)
    {
        var map = CommandTree.GetOrAdd(root, "map", "Make navigation map files and query their paths");
        map.Subcommands.Add(BuildCommand());
        map.Subcommands.Add(PathCommand());
    }

    /// <summary>
    /// Makes a new option object per call, so build and path own separate instances with the same
    /// name, text and default.
    /// </summary>
    private static Option<string> CellSizeOption() => new("--cell-size")
    {
        Description = "Cell width and height in world units; loaders must use the same (the client's default is 60x30)",
        DefaultValueFactory = _ => "60x30",
    };

    private static Command BuildCommand()
    {
        var picture = new Argument<string>("PICTURE") { Description = "PNG with one pixel per cell, row 0 at the top" };
        var output = new Argument<string>("OUT") { Description = "Map file to write (replaced only once complete)" };
        var cell = CellSizeOption();
        var resId = new Option<ushort>("--res-id") { Description = "Resource id stored in the file", DefaultValueFactory = _ => 0 };
        var zones = new Option<string[]>("--zone")
        {
            Description = "Colour meaning RRGGBB=FLAGS (zone flags 0-127: 1 block, 2 way, 4 safe, 8 shield); repeatable. "
                        + "Defaults: FFFFFF=0 000000=1 00FF00=2 0000FF=4 FF00FF=8",
        };
        var areas = new Option<string[]>("--area") { Description = "Dynamic area colour RRGGBB=ID:TYPE[:FLAGS] (type 1 blocks); repeatable" };
        var heights = new Option<string?>("--heights") { Description = "PNG of the same size whose red channel gives each cell's height" };
        var scale = new Option<int>("--height-scale") { Description = "Factor applied to the height picture's values", DefaultValueFactory = _ => 1 };

        var cmd = new Command("build", "Make a navigation map file from a picture with one colour per zone, block or area");
        cmd.Arguments.Add(picture);
        cmd.Arguments.Add(output);
        foreach (var o in new Option[] { cell, resId, zones, areas, heights, scale }) cmd.Options.Add(o);
        // Values are read inside the Guard callback, so a malformed cell size, zone or area that
        // raises one of its listed exceptions ends with code 2.
        cmd.SetAction(r => Guard(() =>
        {
            var (cw, ch) = MapToolText.ParseCellSize(r.GetValue(cell)!);
            // The default colours go in first, then the zones and areas from the command line in
            // the order given. Without --zone or --area the legend holds just the defaults.
            var legend = MapLegend.Default();
            foreach (var z in r.GetValue(zones) ?? Array.Empty<string>()) legend.AddZone(z);
            foreach (var a in r.GetValue(areas) ?? Array.Empty<string>()) legend.AddArea(a);
            var rgba = MapPicture.DecodeRgbaFile(Existing(r.GetValue(picture)!), out int w, out int h);
            // An empty array tells the conversion that there is no height picture; the scale is
            // passed along either way.
            byte[] heightRgba = Array.Empty<byte>();
            var hp = r.GetValue(heights);
            if (hp != null)
            {
                heightRgba = MapPicture.DecodeRgbaFile(Existing(hp), out int hw, out int hh);
                // Heights are matched to cells by position, so both pictures need the same width
                // and height. A 100x50 map with a 50x100 height picture is refused even though the
                // pixel counts agree.
                if (hw != w || hh != h) throw new InvalidDataException($"height picture is {hw}x{hh}, the map picture {w}x{h}");
            }
            var result = MapPicture.Convert(rgba, w, h, legend, heightRgba, r.GetValue(scale));
            var bytes = MapPicture.ToMapFile(result, cw, ch, r.GetValue(resId));
            var outPath = r.GetValue(output)!;
            // Comes after decoding, conversion and serialising, so a failure in any of those
            // leaves an existing output file untouched.
            MapFile.SaveAtomic(outPath, bytes);
            Console.WriteLine(FormattableString.Invariant(
                $"{outPath}: {w}x{h} cells of {cw}x{ch}, {result.BlockedCells} blocked, {result.Areas.Count} areas, {bytes.Length} bytes"));
            return 0;
        }));
        return cmd;
    }

    private static Command PathCommand()
    {
        var mapArg = new Argument<string>("MAP") { Description = "Navigation map file" };
        // The parser accepts 0 to 4 values because --queries needs none. The action narrows this
        // to exactly 4 without --queries and exactly 0 with it.
        var coords = new Argument<string[]>("SX SY EX EY")
        {
            Description = "Start and goal in cells (decimals allowed); leave out with --queries",
            Arity = new ArgumentArity(0, 4),
        };
        var cell = CellSizeOption();
        var range = new Option<float>("--range") { Description = "Stop where the path first comes within this distance of the goal", DefaultValueFactory = _ => 0f };
        var queries = new Option<string?>("--queries") { Description = "File with one query 'SX SY EX EY' per line; prints each search's time" };
        var points = new Option<bool>("--points") { Description = "With --queries: also print every path's points" };

        var cmd = new Command("path", "Print the path the finder returns, one point per line, from the goal back to the start");
        cmd.Arguments.Add(mapArg);
        cmd.Arguments.Add(coords);
        foreach (var o in new Option[] { cell, range, queries, points }) cmd.Options.Add(o);
        cmd.SetAction(r => Guard(() =>
        {
            var (cw, ch) = MapToolText.ParseCellSize(r.GetValue(cell)!);
            // The cell size is set before LoadData, so it is already in place while the map data
            // is read. Keep this order.
            var map = new Tessel.Formats.Map { logicX = cw, logicY = ch };
            map.LoadData(File.ReadAllBytes(Existing(r.GetValue(mapArg)!)));
            float rg = r.GetValue(range);
            var c = r.GetValue(coords) ?? Array.Empty<string>();
            var qf = r.GetValue(queries);
            // Query mode returns from here with its own exit code, so the checks and the single
            // search below apply only to coordinates given on the command line.
            if (qf != null)
            {
                if (c.Length != 0) throw new FormatException("give either SX SY EX EY or --queries, not both");
                return RunQueries(map, MapToolText.ParseQueries(File.ReadLines(Existing(qf))), rg, r.GetValue(points));
            }
            if (c.Length != 4) throw new FormatException("expected SX SY EX EY (or --queries FILE)");
            var s = new Vector2(MapToolText.ParseNumber(c[0], "SX"), MapToolText.ParseNumber(c[1], "SY"));
            var e = new Vector2(MapToolText.ParseNumber(c[2], "EX"), MapToolText.ParseNumber(c[3], "EY"));
            var path = map.FindWay(s, e, rg);
            foreach (var p in path) Console.WriteLine(MapToolText.Point(p));
            // The finder reports failure as a single point at zero, not as an empty array. The
            // loop above has by then printed that point to standard output; the message on
            // standard error and exit code 1 tell a script that no path was found.
            if (path.Length == 1 && path[0] == Vector2.Zero)
            {
                Console.Error.WriteLine("no path");
                return 1;
            }
            return 0;
        }));
        return cmd;
    }

    /// <summary>
    /// Runs the searches one after another in list order and prints a line for each. Returns 0 even
    /// when some searches find no path; the count of found ones is in the summary line.
    /// </summary>
    private static int RunQueries(Tessel.Formats.Map map, List<(Vector2 s, Vector2 e, int line)> qs, float range, bool printPoints)
    {
        var times = new double[qs.Count];
        int found = 0;
        var sw = new Stopwatch();
        var ci = CultureInfo.InvariantCulture;
        // One untimed search first, so the first line does not carry the compiler's start-up.
        if (qs.Count > 0) map.FindWay(qs[0].s, qs[0].e, range);
        for (int i = 0; i < qs.Count; i++)
        {
            var (s, e, _) = qs[i];
            // The stopwatch covers the search alone. Parsing was done before the loop, and
            // printing comes after Stop, so console speed does not enter the figures.
            sw.Restart();
            var path = map.FindWay(s, e, range);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
            // Same failure mark as in the single search: one point at zero. A path of one point
            // elsewhere counts as found.
            bool ok = !(path.Length == 1 && path[0] == Vector2.Zero);
            if (ok) found++;
            Console.WriteLine(string.Format(ci, "{0} {1} -> {2}, {3:F1} us",
                MapToolText.Point(s), MapToolText.Point(e), ok ? $"{path.Length} points" : "no path", times[i]));
            if (printPoints && ok) foreach (var p in path) Console.WriteLine("  " + MapToolText.Point(p));
        }
        // Quantiles need ascending times, so a sorted copy is made. An empty query list skips the
        // warm-up and the loop and arrives here with an empty array.
        var sorted = times.OrderBy(t => t).ToArray();
        // Average throws on an empty array, hence the explicit 0 for the mean when there were no
        // queries.
        Console.WriteLine(string.Format(ci, "{0} searches, {1} found; per search p50 {2:F1} us, p99 {3:F1} us, mean {4:F1} us",
            qs.Count, found, MapToolText.Quantile(sorted, 0.5), MapToolText.Quantile(sorted, 0.99), sorted.Length == 0 ? 0 : sorted.Average()));
        return 0;
    }

    /// <summary>
    /// Returns the path unchanged so it can wrap an argument in place. The exception it throws is
    /// an IOException, which Guard turns into exit code 2.
    /// </summary>
    private static string Existing(string path)
        => File.Exists(path) ? path : throw new FileNotFoundException($"no such file: {path}");

    /// <summary>Bad input ends with one clear line on stderr and exit code 2, never a stack trace.</summary>
    private static int Guard(Func<int> body)
    {
        // Only the listed types count as bad input; others pass through. FileNotFoundException is
        // covered by IOException, but InvalidDataException does not derive from it and needs its
        // own entry. Code 2 stays distinct from the 1 that the path command returns for "no path".
        try { return body(); }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 2;
        }
    }
}
