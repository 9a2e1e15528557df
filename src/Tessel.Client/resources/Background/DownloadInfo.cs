namespace Tessel;

/// <summary>One background download: an address fetched to a file in the data folder.</summary>
public sealed class DownloadInfo
{
    /// <summary>The requester's load priority (<see cref="AssetsLoadLevel"/>), carried only.</summary>
    public uint type;
    public int request_times;
    /// <summary>The address, normally with "?v=" and the published version.</summary>
    public string server_asset_path = "";
    /// <summary>The file written; it must lie inside the data folder.</summary>
    public string local_asset_path = "";
    /// <summary>Called on the main thread once the job ends (finished, failed after its retries, skipped or abandoned).</summary>
    public Action<NotiData>? sharpCallback;
    /// <summary>Milliseconds the transfer may wait for the answer or for more bytes.</summary>
    public int outtime = 18000;
    /// <summary>
    /// The published digest (its leading hexadecimal characters) the file must have before it replaces the old one.
    /// Left empty, it is looked up by the address's published name when the job is queued; none found, none is checked.
    /// </summary>
    public string file_md5 = "";

    // Worked out on the main thread when the job is queued, because only the main thread reads the published lists.
    internal string? HistoryKey;
    internal string TargetPath = "";
    internal int Attempts;
    internal string? Refusal;
}

/// <summary>The notice a job's native callback gets: the job itself.</summary>
public sealed class NotiData(object? evParam)
{
    public object? evParam { get; } = evParam;
}
