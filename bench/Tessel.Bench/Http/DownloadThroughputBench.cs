/*
 * Writes random files to a scratch folder, serves them in process and times five transfers per
 * round: the large file by curl, by the file client and into memory, then the small files by curl
 * and by the file client. The best time over the rounds is kept for each. The asynchronous clients
 * are made to block, by events or polling, so that Time can wrap them like a curl process. A
 * transfer reported as failed throws, so it does not pass for a fast one.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Bench.Http;

/// <summary>
/// Download throughput from the content server on loopback: our file download client (and the engine's in-memory
/// web request) against curl fetching the same files from the same server in the same run.
/// One large file, then many small ones fetched one after another over a kept-alive connection.
///   dotnet run -c Release --project bench/Tessel.Bench -- run http-throughput [--large-mb 200] [--small 2000] [--small-kb 8] [--rounds 3] [--dir FOLDER]
/// </summary>
public sealed class DownloadThroughputBench : IBenchCommand
{
    public string Name => "http-throughput";

    public int Run(string[] args)
    {
        int largeMb = Arg(args, "--large-mb", 200), smallCount = Arg(args, "--small", 2000), smallKb = Arg(args, "--small-kb", 8), rounds = Arg(args, "--rounds", 3);
        var curl = File.Exists("/usr/bin/curl") ? "/usr/bin/curl" : "curl";
        // Memory-backed by default, so the numbers are about the transfer and not the disk; --dir picks another place.
        int d = Array.IndexOf(args, "--dir");
        var baseDir = d >= 0 && d + 1 < args.Length ? args[d + 1] : Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // The process id keeps runs that overlap out of each other's folders.
        var root = Path.Combine(baseDir, "tessel-bench-http-" + Environment.ProcessId);
        var outDir = root + "-out";
        try
        {
            Console.WriteLine($"preparing {largeMb} MB and {smallCount} x {smallKb} KB under {root}");
            Prepare(root, largeMb, smallCount, smallKb);
            Directory.CreateDirectory(outDir);
            // Declared inside the try, so the server is stopped before the finally block deletes
            // the files it serves.
            using var server = ContentServer.StartAsync(root).GetAwaiter().GetResult().AsDisposable();
            var s = server.Value;
            string large = s.MainUrl + "large.bin?v=1";
            // Built once up front, so that making the URL strings is not part of the timed work.
            var smallUrls = Enumerable.Range(0, smallCount).Select(i => s.MainUrl + $"small/f{i}.bin?v=1").ToArray();

            // Warm both sides: connections, JIT, page cache.
            OursFile(large, Path.Combine(outDir, "warm.bin"));
            CurlOne(curl, large, Path.Combine(outDir, "warm.bin"));
            OursSmall(smallUrls.Take(50).ToArray(), outDir);
            CurlMany(curl, smallUrls.Take(50).ToArray(), outDir);

            // Starting from MaxValue makes the first round's time replace it; later rounds can
            // only lower it.
            double oursLarge = double.MaxValue, oursMem = double.MaxValue, curlLarge = double.MaxValue, oursSmall = double.MaxValue, curlSmall = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                // The sides take turns within a round, so a slow spell on the machine is less
                // likely to fall on one of them alone.
                curlLarge = Math.Min(curlLarge, Time(() => CurlOne(curl, large, Path.Combine(outDir, "c.bin"))));
                oursLarge = Math.Min(oursLarge, Time(() => OursFile(large, Path.Combine(outDir, "o.bin"))));
                oursMem = Math.Min(oursMem, Time(() => OursMemory(large)));
                curlSmall = Math.Min(curlSmall, Time(() => CurlMany(curl, smallUrls, outDir)));
                oursSmall = Math.Min(oursSmall, Time(() => OursSmall(smallUrls, outDir)));
            }
            // Checks the file left by the last round. The long factor matters: 2048 MB is
            // 2,147,483,648 bytes, one more than an int can hold.
            if (new FileInfo(Path.Combine(outDir, "o.bin")).Length != largeMb * 1024L * 1024) throw new InvalidOperationException("large download incomplete");

            // Sizes are given in units of 1024 x 1024 bytes but rates in millions of bytes, so 200
            // becomes 209.7, and a time of 0.1 s prints as 2097 MB/s.
            double mb = largeMb * 1024.0 * 1024 / 1e6;
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"large file ({largeMb} MB), best of {rounds}:"));
            Console.WriteLine(FormattableString.Invariant($"  curl                 {curlLarge,8:F3} s  {mb / curlLarge,8:F0} MB/s"));
            // Both sides move the same bytes, so curl's time over ours equals our throughput over
            // curl's: 0.100 s against 0.125 s gives 0.80.
            Console.WriteLine(FormattableString.Invariant($"  ours, to file        {oursLarge,8:F3} s  {mb / oursLarge,8:F0} MB/s   ratio {curlLarge / oursLarge:F2}"));
            Console.WriteLine(FormattableString.Invariant($"  ours, in memory      {oursMem,8:F3} s  {mb / oursMem,8:F0} MB/s   ratio {curlLarge / oursMem:F2}"));
            Console.WriteLine(FormattableString.Invariant($"small files ({smallCount} x {smallKb} KB, one after another), best of {rounds}:"));
            Console.WriteLine(FormattableString.Invariant($"  curl                 {curlSmall,8:F3} s  {smallCount / curlSmall,8:F0} files/s"));
            Console.WriteLine(FormattableString.Invariant($"  ours, to file        {oursSmall,8:F3} s  {smallCount / oursSmall,8:F0} files/s   ratio {curlSmall / oursSmall:F2}"));
            Console.WriteLine("(ratio = ours throughput / curl throughput)");
            // The exit code depends on the large download to file alone; the memory and small-file
            // ratios are only printed.
            return curlLarge / oursLarge >= 0.8 ? 0 : 1;
        }
        finally
        {
            // Each delete has its own try, so a failure in one neither skips the other nor
            // replaces the benchmark's result or exception.
            try { Directory.Delete(root, true); } catch { }
            try { Directory.Delete(outDir, true); } catch { }
        }
    }

    internal static int Arg(string[] args, string name, int dflt)
    {
        // The first occurrence of the name counts. A name that comes last, with no value after it,
        // gives the default, and a value that is not a whole number throws.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : dflt;
    }

    internal static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    private static void Prepare(string root, int largeMb, int smallCount, int smallKb)
    {
        Directory.CreateDirectory(Path.Combine(root, "small"));
        // The fixed seed repeats the same content from run to run. The large file is written from
        // one refilled block of 1 MB, so its size does not have to fit in memory.
        var rnd = new Random(1);
        var block = new byte[1 << 20];
        using (var fs = File.Create(Path.Combine(root, "large.bin")))
            for (int i = 0; i < largeMb; i++) { rnd.NextBytes(block); fs.Write(block); }
        var small = new byte[smallKb * 1024];
        for (int i = 0; i < smallCount; i++)
        {
            rnd.NextBytes(small);
            File.WriteAllBytes(Path.Combine(root, "small", $"f{i}.bin"), small);
        }
    }

    private static void OursFile(string url, string path)
    {
        using var client = new Tessel.WebClientExtend(30_000);
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        // The handler stores the error before it sets the event, so the waiting caller sees the
        // outcome. A new client is made for each call, so its set-up is part of the time.
        client.DownloadFileCompleted += (_, e) => { error = e.Error; done.Set(); };
        client.DownloadFileAsync(url, path);
        done.Wait();
        if (error != null) throw new InvalidOperationException("download failed: " + error.Message, error);
    }

    private static void OursMemory(string url)
    {
        // Completion is polled with a sleep of 1 ms, so the measured time can run slightly past
        // the real end. A finished request without data counts as a failure too.
        using var req = WebRequest.Get(url);
        req.timeout = 60;
        req.SendWebRequest();
        while (!req.isDone) Thread.Sleep(1);
        if (req.isNetworkError || req.isHttpError || req.data == null) throw new InvalidOperationException("download failed: " + req.error);
    }

    private static void OursSmall(string[] urls, string outDir)
    {
        var client = new Tessel.WebClientExtend(30_000);
        // The event resets itself after each wait, so one file must complete before the next
        // starts. The single client is kept for the whole list, which gives its connection a
        // chance to be reused.
        using var done = new AutoResetEvent(false);
        AsyncCompletedEventArgs? last = null;
        client.DownloadFileCompleted += (_, e) => { last = e; done.Set(); };
        for (int i = 0; i < urls.Length; i++)
        {
            client.DownloadFileAsync(urls[i], Path.Combine(outDir, $"o{i}.bin"));
            done.WaitOne();
            if (last!.Error != null) throw new InvalidOperationException("download failed: " + last.Error.Message);
        }
    }

    /// <summary>
    /// With -f an HTTP error ends in a non-zero exit code, which RunCurl turns into an exception;
    /// without it the error page would be saved and timed as a download.
    /// </summary>
    private static void CurlOne(string curl, string url, string path) => RunCurl(curl, $"-s -f -o \"{path}\" \"{url}\"");

    internal static void CurlMany(string curl, string[] urls, string outDir)
    {
        // One curl process takes the whole list from a config file, so process start is paid once
        // and the connection can be reused. The file must be closed before curl reads it, and
        // writing it falls within the timed span.
        var cfg = Path.Combine(outDir, "curl.cfg");
        using (var w = new StreamWriter(cfg))
            for (int i = 0; i < urls.Length; i++) w.WriteLine($"url = \"{urls[i]}\"\noutput = \"{Path.Combine(outDir, $"c{i}.bin")}\"");
        RunCurl(curl, $"-s -f -K \"{cfg}\"");
    }

    private static void RunCurl(string curl, string args)
    {
        var psi = new ProcessStartInfo(curl, args) { UseShellExecute = false, RedirectStandardError = true };
        // A proxy setting inherited from the environment could send the loopback requests
        // elsewhere and spoil the comparison.
        psi.Environment.Remove("http_proxy");
        psi.Environment.Remove("HTTP_PROXY");
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, because a child that fills the pipe would block and not
        // exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode}): {err}");
    }
}

/// <summary>
/// Wraps an asynchronously disposable value so that a plain using in synchronous code can own it.
/// Dispose blocks until DisposeAsync has finished, going through AsTask because a ValueTask may not
/// be waited on directly before it completes.
/// </summary>
internal static class DisposableExtensions
{
    public sealed class Holder<T>(T value) : IDisposable where T : IAsyncDisposable
    {
        public T Value { get; } = value;
        public void Dispose() => Value.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public static Holder<T> AsDisposable<T>(this T value) where T : IAsyncDisposable => new(value);
}
