using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Plays a movie full screen over everything, with the desktop's stand-in for a phone player's controls: a click
/// or Escape ends it. A relative path is taken in the package folder, then in the data folder.
/// </summary>
[ScriptVisible("Plays movies full screen.")]
public sealed class MovieManager : Manager
{
    private VideoPlayer? _player;

    [ScriptVisible("True while a movie plays.", ReadOnly = true)]
    public bool isPlaying => _player != null && Alive(_player);

    /// <summary>Raised when a movie ends (by itself or by the player), with its path.</summary>
    public event Action<string>? movieEnded;

    [ScriptVisible("Plays the movie full screen; a click or Escape ends it.")]
    public void PlayMovie(string path)
    {
        Util.Log("PlayVideo:" + path);
        Close();
        string file = Resolve(path);
        var obj = new GameObject("Movie");
        obj.SetParent(gameObject);
        var player = obj.AddComponent<VideoPlayer>();
        // On top of every other GUI drawing: lower depths draw later.
        player.guiDepth = int.MinValue;
        player.renderMode = VideoRenderMode.CameraFarPlane;
        player.url = file;
        player.loopPointReached += _ => Finish(path);
        player.errorReceived += (_, _) => Finish(path);
        _player = player;
        player.Play();
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0)) Finish(_player!.url);
    }

    private void Finish(string path)
    {
        if (_player == null) return;
        Close();
        movieEnded?.Invoke(path);
    }

    private void Close()
    {
        if (_player != null) GameObject.Destroy(_player.gameObject);
        _player = null;
    }

    private static string Resolve(string path)
    {
        if (Path.IsPathRooted(path)) return path;
        foreach (var root in new[] { Application.streamingAssetsPath, Util.DataPath })
            if (SafePath.TryJoin(root, path, out var full) && File.Exists(full)) return full;
        return path;
    }
}
