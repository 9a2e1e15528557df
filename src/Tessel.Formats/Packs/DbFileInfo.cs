namespace Tessel.Formats;

/// <summary>
/// One file of a resource pack: a row of the pack database or an entry of a pack version file. Records are
/// plain fields because the scripts read and write them directly.
/// </summary>
public class DbFileInfo
{
    public PathHashInfo hash_info = new();
    public int version;
    /// <summary>Path relative to the data folder as published; it may still carry a pack prefix.</summary>
    public string file_name = "";
    /// <summary>Upper-case hex MD5: 8 characters from a pack version file, 32 after a verified download.</summary>
    public string file_md5 = "";
    public int data_type;
    /// <summary>
    /// Length of the file as it lands in the data folder. For a compressed pack that is the inflated length;
    /// the download is smaller, which is why the update estimates its size from a tenth of this.
    /// </summary>
    public int data_len;
    public int zip_flag;
    public int unzip_len;
    public int crypto_flag;
    public int ctl_flag;

    public DbFileInfo Clone() => new()
    {
        hash_info = new PathHashInfo(hash_info.hash0, hash_info.hash1, hash_info.hash2),
        version = version,
        file_name = file_name,
        file_md5 = file_md5,
        data_type = data_type,
        data_len = data_len,
        zip_flag = zip_flag,
        unzip_len = unzip_len,
        crypto_flag = crypto_flag,
        ctl_flag = ctl_flag,
    };

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{file_name} v{version} md5 {file_md5} len {data_len} hash {hash_info}");
}
