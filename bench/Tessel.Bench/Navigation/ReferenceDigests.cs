namespace Tessel.Bench.Navigation;
/// <summary>
/// Prints the reference search's path digests that the client's path-finder tests hold as golden values
/// (same maps, queries and digest as there):  dotnet run -c Release --project bench/Tessel.Bench -- run nav-digests
/// </summary>
public sealed class ReferenceDigests : IBenchCommand
{
    public string Name => "nav-digests";
    public int Run(string[] args)
    {
        foreach (var (w, h, p, seed) in new[] { (60, 40, 0.30, 11), (48, 48, 0.15, 12), (40, 30, 0.0, 13) })
        {
            var rnd = new Random(seed);
            var flags = new byte[w * h];
            for (int i = 0; i < flags.Length; i++) flags[i] = rnd.NextDouble() < p ? (byte)1 : (byte)0;
            var r = new TextbookAStar(w, h, i => flags[i] != 0);
            var q = new Random(seed * 31);
            ulong hash = 14695981039346656037UL;
            int found = 0;
            for (int n = 0; n < 400; n++)
            {
                int sx = q.Next(w), sy = q.Next(h), ex = q.Next(w), ey = q.Next(h);
                string text = r.FindWay(sx, sy, ex, ey) ? string.Join(";", r.PathCells().Select(c => $"{c.x},{c.y}")) : "-";
                if (text != "-") found++;
                foreach (char c in text + "|") { hash ^= c; hash *= 1099511628211UL; }
            }
            Console.WriteLine($"[InlineData({w}, {h}, {p}, {seed}, {found}, 0x{hash:X16}UL)]");
        }
        return 0;
    }
}
