using Tessel.Engine;

namespace Tessel;

/// <summary>One file the resource update must download, with the step that stores and verifies it.</summary>
public class UpdateInfo
{
    public string http_str = "";
    /// <summary>Local destination: data folder + local name.</summary>
    public string file_path = "";
    /// <summary>The running downloads, kept for the progress display.</summary>
    public WebLoader? www;
    public WebRequest? request;
    /// <summary>Retries already made on the current server.</summary>
    public int count;
    /// <summary>Stores the downloaded bytes and answers whether they are the published file.</summary>
    public Func<byte[], bool>? func;
    /// <summary>
    /// The same step split in two: stores and checks the bytes (safe on a worker thread) and answers the row that
    /// records the verified file in <see cref="pack"/>, to be written on the main thread; null when not verified.
    /// </summary>
    public Func<byte[], DbFileInfo?>? store;
    /// <summary>The pack whose database records the rows <see cref="store"/> answers.</summary>
    public SqliteFilePack? pack;
    /// <summary>Size estimate in KiB.</summary>
    public int file_size;
    public bool random_state;
    public bool download_again;
}
