using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

public sealed partial class LoopView
{
    /// <summary>
    /// Configuration values become file and folder names here ("BgList", "ShowEnterVideo", "phone"): one plain
    /// name, never a path that could leave the package or data folder.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Trim().Length > 0 && name.IndexOfAny(new[] { '/', '\\' }) < 0 && SafePath.IsSafeRelative(name);

    private static string Config(string key) => GameConfig.Instance?.GetValue(key) ?? "";

    private static string ContentRoot => Util.AppContentPath;
    private static string DataRoot => Util.DataPath;

    /// <summary>The package sub-folder pictures and videos come from: "phone", or the "phone" key's folder.</summary>
    private static string? PhoneFolder()
    {
        var key = Config("phone");
        if (key.Length == 0) return "phone/";
        if (!IsPlainName(key))
        {
            Log.Warning($"boot screen: folder name \"{key}\" from \"phone\" refused");
            return null;
        }
        return key + "/";
    }

    /// <summary>Loads a background into <see cref="bg_list"/>: the data-folder copy, made from the package once, or the built-in picture.</summary>
    public IEnumerator LoadBg(string bg_name)
    {
        Texture2D? picture = null;
        if (!IsPlainName(bg_name))
        {
            Log.Warning($"boot screen: background name \"{bg_name}\" refused");
            first_loadbg = false;
            Keep(null);
            yield break;
        }
        string root = ContentRoot;
        string outPath = DataRoot + "phone/" + bg_name + ".jpg";
        string? source;
        if (first_loadbg)
        {
            string? up = Application.platform == RuntimePlatform.Android ? null : Util.FindFileByExtFromPath(root, ".up");
            source = up ?? root + "phone/" + bg_name + ".jpg";
            first_loadbg = false;
        }
        else
        {
            var folder = PhoneFolder();
            source = folder == null ? null : root + folder + bg_name + ".jpg";
        }

        if (!File.Exists(outPath) && source != null)
        {
            var copy = Task.Run(() => CopyInto(source, outPath));
            yield return copy;
        }
        if (File.Exists(outPath))
        {
            var load = Task.Run(() => Texture2D.Load(outPath));
            yield return load;
            picture = load.Result;
        }
        picture ??= Resources.Load<Texture2D>(bg_name);
        Keep(picture);
    }

    private void Keep(Texture2D? picture)
    {
        if (_pictures_freed) { picture?.Destroy(); return; }
        bg_list.Add(picture);
    }

    /// <summary>Replaces the first background with a picture file (the downloaded custom background).</summary>
    public IEnumerator LoadCustomUpdateBg(string bg_name)
    {
        var load = Task.Run(() => Texture2D.Load(bg_name));
        yield return load;
        var picture = load.Result;
        if (picture == null) yield break;
        if (_pictures_freed) { picture.Destroy(); yield break; }
        if (bg_list.Count == 0) { bg_list.Add(picture); yield break; }
        bg_list[0]?.Destroy();
        bg_list[0] = picture;
    }

    /// <summary>
    /// Copies a package file (a path, a file:// or an http(s) address) into the data folder. The copy lands under a
    /// temporary name first, so an interrupted copy never leaves a broken picture that later starts would reuse.
    /// </summary>
    private static bool CopyInto(string source, string target)
    {
        try
        {
            byte[] bytes;
            if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                bytes = http.GetByteArrayAsync(source).GetAwaiter().GetResult();
            }
            else
            {
                var path = source.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(source).LocalPath : source;
                if (!File.Exists(path)) return false;
                bytes = File.ReadAllBytes(path);
            }
            if (bytes.Length == 0) return false;
            AtomicFile.WriteAllBytes(target, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or TaskCanceledException or UriFormatException or NotSupportedException)
        {
            Log.Warning($"boot screen: {source} not copied: {e.Message}");
            return false;
        }
    }

    private void StartReview()
    {
        var video = Config("ShowEnterVideo");
        if (video.Length == 0) InitAlphaBg();
        else StartCoroutine(showEnterVideo(video));
    }

    /// <summary>Starts the review backgrounds named by "BgList", timed by "BgListPlayTime".</summary>
    public void InitAlphaBg()
    {
        health_in_bg_list = Config("HealthInBgList") == "1";
        var list = Config("BgList");
        if (list.Trim().Length == 0) return;
        var names = list.Split(',');
        var playTime = Config("BgListPlayTime");
        if (playTime.Trim().Length > 0 && float.TryParse(playTime.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            total_play_bg_time = seconds;
        foreach (var name in names) StartCoroutine(LoadBg(name));
        if (total_play_bg_time > 0) time_gap_ms = total_play_bg_time / (names.Length + 1) * 1000;
    }

    /// <summary>Plays the intro video (from the data-folder copy, made from the package once).</summary>
    public IEnumerator showEnterVideo(string video_name)
    {
        if (!IsPlainName(video_name))
        {
            Log.Warning($"boot screen: video name \"{video_name}\" refused");
            yield break;
        }
        var folder = PhoneFolder();
        if (folder == null) yield break;
        string source = ContentRoot + folder + video_name;
        string outPath = DataRoot + "phone/" + video_name;
        Log.Info("video_file:" + source);
        Log.Info("video_out_file" + outPath);
        if (!File.Exists(outPath))
        {
            var copy = Task.Run(() => CopyInto(source, outPath));
            yield return copy;
        }
        if (!File.Exists(outPath) || _pictures_freed) yield break;
        var player = gameObject.AddComponent<VideoPlayer>();
        player.url = outPath;
        player.renderMode = VideoRenderMode.CameraFarPlane;
        player.targetCamera = GameObject.Find("UICamera");
        player.prepareCompleted += Prepared;
        player.loopPointReached += EndReached;
        video_player = player;
        player.Prepare();
    }

    public void Prepared(VideoPlayer player)
    {
        InitAlphaBg();
        player.Play();
        video_playing_state = 1;
    }

    public void EndReached(VideoPlayer player)
    {
        video_playing_state = 2;
        if (pre_res_state != 1) return;
        // Nothing is drawn any more; the pictures are freed now rather than with the screen.
        foreach (var t in bg_list) t?.Destroy();
        bg_list = new List<Texture2D?>();
        HandOver();
    }
}
