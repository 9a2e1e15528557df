using System.Diagnostics;
using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Collects the facade's lines and every line the engine logs into one queue, and a background thread appends
/// them to "log/out_put.txt" in the data folder. The file is recreated at each start, so it holds the current run.
/// Producers only take the queue lock for one append; the file is written after the lock is released.
/// </summary>
public class LogHandler : Component
{
    public const string TriggerText = "ArgumentOutOfRangeException";

    internal static readonly Queue<LogInfo> log_list = new();
    internal static readonly object m_lockObject = new();

    public static LogHandler? Instance { get; private set; }

    /// <summary>The file this run writes, or null before the log component exists.</summary>
    public static string? CurrentOutputPath => Instance?.output_path;

    public Thread? thread;
    public string output_path = "";

    // Serialises writers (the thread and a drain at quit) so lines keep their queue order in the file.
    internal readonly object WriteGate = new();
    private volatile bool _stop;
    private bool _started;

    [ThreadStatic] private static bool t_inCatchWarn;
    private static int _exitHooked;

    protected override void Awake()
    {
        // A second client in the same process: the old writer finishes its file first.
        var previous = Instance;
        if (previous != null && !ReferenceEquals(previous, this)) previous.StopWriter();
        Instance = this;

        LogManager.RegisterLogCallback(AddMessage);
        string dir = Util.DataPath + "log";
        Directory.CreateDirectory(dir);
        output_path = dir + "/out_put.txt";
        try { if (File.Exists(output_path)) File.Delete(output_path); }
        catch (Exception e)
        {
            // Another process may hold the old file open; emptying it still leaves only this run's lines.
            try { using (new FileStream(output_path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { } }
            catch (Exception) { Util.Log("write game log error :" + e.Message); }
        }
        thread = new Thread(OnUpdateThread) { IsBackground = true, Name = "log writer" };
        Tessel.Engine.Log.MessageReceived += HandleLog;
        if (Interlocked.Exchange(ref _exitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
    }

    protected override void Start() => StartWriter();

    private void StartWriter()
    {
        lock (WriteGate)
        {
            if (_started || _stop || thread == null) return;
            _started = true;
            thread.Start();
        }
    }

    // Lines logged by the quit and destroy hooks of other components still belong in the file.
    protected override void OnApplicationQuit() => DrainQueued();
    protected override void OnDestroy() => DrainQueued();

    /// <summary>Writes every line queued so far, on the calling thread. Call before the process ends.</summary>
    public static void Flush() => Instance?.DrainQueued();

    /// <summary>Stops the writer thread after it has written everything queued. Safe to call more than once.</summary>
    public static void Shutdown() => Instance?.StopWriter();

    private void StopWriter()
    {
        _stop = true;
        lock (m_lockObject) Monitor.PulseAll(m_lockObject);
        var t = thread;
        if (_started && t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
        Tessel.Engine.Log.MessageReceived -= HandleLog;
        if (LogManager.log_callback is { } cb && cb.Target == this) LogManager.RegisterLogCallback(null);
        DrainQueued();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void HandleLog(string message, string stackTrace, LogType type) => AddMessage(message, type);

    public void AddMessage(string message, LogType type)
    {
        message ??= "";
        lock (m_lockObject)
        {
            log_list.Enqueue(new LogInfo(message, type));
            Monitor.Pulse(m_lockObject);
        }
        if (message.Contains(TriggerText, StringComparison.Ordinal)) CatchWarn();
    }

    private static void CatchWarn()
    {
        // A line the script logs while handling comes back here; it is filed but not handed over again.
        if (t_inCatchWarn) return;
        string stack = new StackTrace(2, true).ToString();
        if (MainThread.IsMainThread) CallCatchWarn(stack);
        else MainThread.Post(() => CallCatchWarn(stack));
    }

    private static void CallCatchWarn(string stack)
    {
        if (t_inCatchWarn) return;
        t_inCatchWarn = true;
        try { Seams.Scripts.Call("Network", "CatchWarnLog", new object?[] { stack }); }
        catch (Exception) { }
        finally { t_inCatchWarn = false; }
    }

    /// <summary>The writer thread: sleeps until a line is queued or the writer stops, then writes what it finds.</summary>
    public void OnUpdateThread()
    {
        while (!_stop)
        {
            lock (m_lockObject)
            {
                while (log_list.Count == 0 && !_stop) Monitor.Wait(m_lockObject);
            }
            try { while (!_stop && WriteOne()) { } }
            catch (Exception) { return; }
        }
    }

    /// <summary>Takes the oldest line and writes it; false when the queue is empty.</summary>
    private bool WriteOne()
    {
        lock (WriteGate)
        {
            LogInfo info;
            lock (m_lockObject)
            {
                if (log_list.Count == 0) return false;
                info = log_list.Dequeue();
            }
            OnWriteFile(info.message);
            return true;
        }
    }

    private void DrainQueued()
    {
        // Only what is queued now: while the file is unwritable every failed write queues a report of its own.
        // Taking the write side first also waits for a line the thread is writing right now.
        lock (WriteGate)
        {
            int budget;
            lock (m_lockObject) budget = log_list.Count;
            try { while (budget-- > 0 && WriteOne()) { } }
            catch (Exception) { }
        }
    }

    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    public void OnWriteFile(string message)
    {
        try
        {
            using var fs = new FileStream(output_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length == 0) fs.Write(Bom);
            fs.Write(Encoding.UTF8.GetBytes(message + Environment.NewLine));
        }
        catch (Exception e)
        {
            Util.Log("write game log error :" + e.Message);
        }
    }
}
