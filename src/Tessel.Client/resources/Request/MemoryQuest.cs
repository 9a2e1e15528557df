using System.ComponentModel;
using Tessel.Engine;

namespace Tessel;

/// <summary>The answer of a resource download: success and the bytes (null when failed, or when not asked for).</summary>
public delegate void MemoryLoadCallbackFunc(bool is_suc, byte[]? buffer);

/// <summary>What one resource download fetches, and where the caller can watch it run.</summary>
public class MemoryQuest
{
    /// <summary>The full address to fetch; moved to the other content server when a second attempt is made.</summary>
    public string RelativePath = "";
    /// <summary>The running older request, for progress display.</summary>
    public WebLoader? Www;
    /// <summary>The running web request, for progress display.</summary>
    public WebRequest? request;
    /// <summary>Seconds.</summary>
    public int timeout;
    /// <summary>Destination of the direct-to-file download.</summary>
    public string save_path = "";
    /// <summary>Direct-to-file download: read the saved file back and hand its bytes to the callback.</summary>
    public bool needbuffer;
}

/// <summary>A job of the download worker thread.</summary>
public class DownloadData
{
    public MemoryQuest memory_quest;
    public MemoryLoadCallbackFunc callback;

    public DownloadData(MemoryQuest memory_quest, MemoryLoadCallbackFunc callback)
    {
        this.memory_quest = memory_quest;
        this.callback = callback;
    }
}

/// <summary>Binds a caller's load-result handler (and the file to read back, if any) to the client's completion.</summary>
public class ProgressEventProxyUpdate
{
    public MemoryLoadCallbackFunc? callback;
    public string? bufferpath;
    public Action<MemoryLoadCallbackFunc?, AsyncCompletedEventArgs, string?>? completeMethod;

    public void OnComplete(object? sender, AsyncCompletedEventArgs e) => completeMethod?.Invoke(callback, e, bufferpath);
}
