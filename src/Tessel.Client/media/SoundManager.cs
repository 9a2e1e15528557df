/*
 * Plays one music channel, sound effects and voice messages for the scripts, and keeps finished
 * pooled effects for reuse. An effect gets its id at once, while its clip arrives later in a
 * callback from the resource manager, so state such as the cancel list bridges the gap between the
 * two. A pooled effect moves between check_delete_list while it plays and a queue in soundPoolMgr
 * while it is free; Update does the moving once its time has run out. Voices are read from files
 * in a coroutine that answers through a callback, and are then played by a separate call. Start
 * must run before music can sound, because it finds the audio sources.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>One pooled effect: its object and source, the clip path it is kept under, when it expires, its id.</summary>
public sealed class SoundInfo
{
    public GameObject? obj;
    public AudioSource? source;
    public string? path;
    /// <summary>
    /// Compared with Time.time in SoundManager.Update: the effect is recycled at the first check
    /// after this moment. It means something only while the entry is in check_delete_list; a free
    /// effect keeps its old value until PlayEffect sets a new one.
    /// </summary>
    public float delete_time;
    /// <summary>
    /// Also the key of the entry in check_delete_list, so it must stay the same while the effect
    /// plays. Reset leaves 0, which SoundManager does not hand out, since it increments its counter
    /// before using it.
    /// </summary>
    public int effect_id;

    /// <summary>Destroys the object and forgets everything.</summary>
    public void Reset()
    {
        if (obj != null) GameObject.Destroy(obj);
        obj = null;
        source = null;
        path = null;
        delete_time = 0;
        effect_id = 0;
    }
}

/// <summary>The free pooled effects, first in first out per clip path.</summary>
public sealed class SoundPoolManager
{
    /// <summary>
    /// A key stays after its queue has been emptied by Pop, until Clear. HasQueue relies on this:
    /// it tells that a path has been through the pool, not that a free effect is waiting.
    /// </summary>
    public Dictionary<string, Queue<SoundInfo>> free_list = new(StringComparer.Ordinal);

    /// <summary>
    /// The caller must already have taken the effect out of check_delete_list, as Recycle does; an
    /// effect that was both playing and free could be handed to a second PlayEffect and restarted
    /// under the first one.
    /// </summary>
    public void Push(SoundInfo info)
    {
        string key = info.path ?? "";
        if (!free_list.TryGetValue(key, out var q)) free_list[key] = q = new Queue<SoundInfo>();
        q.Enqueue(info);
    }

    /// <summary>
    /// Takes the effect out of the queue, so the caller owns it from here and must either track it
    /// again or Reset it. Null covers both an unknown path and an empty queue.
    /// </summary>
    public SoundInfo? Pop(string path) => free_list.TryGetValue(path, out var q) && q.Count > 0 ? q.Dequeue() : null;

    public bool HasQueue(string path) => free_list.ContainsKey(path);

    public void Clear()
    {
        foreach (var q in free_list.Values) foreach (var info in q) info.Reset();
        free_list.Clear();
    }
}

/// <summary>What a voice load hands back: the clip (or the number -1 when it failed) and the file in 61440-byte pieces.</summary>
public delegate void VoiceLoaded(object clip, List<byte[]>? pieces);

/// <summary>
/// All the game's sound: one music channel (the first audio source on the host object), effects as short-lived
/// "Audio_" objects, pooled by clip path when asked, and voice messages as "Voice_" objects. Volumes and switches
/// apply per channel. Clips come from bundles through the resource manager.
/// </summary>
[ScriptVisible("Plays the music, sound effects (pooled when asked) and voice messages, with per-channel volumes and switches.")]
public sealed class SoundManager : Manager
{
    public const int VoicePieceSize = 61440;
    // The pool's warning, kept as the original text came out: thirteen replacement characters.
    private static readonly string PoolWarning = new('\uFFFD', 13);

    [ScriptVisible("The last effect id handed out (ids start at 1).")]
    public int _curr_effect_id;
    /// <summary>
    /// Filled by Start from the components on the manager's own object; only the first entry is
    /// used, as the music channel. Effects and voices get sources on objects of their own and are
    /// not listed here.
    /// </summary>
    public List<AudioSource> audio_list = new();
    /// <summary>
    /// Ids stopped before their clip arrived. The load callback in RequestEffect takes the id out
    /// again and creates no object, which is how a load that cannot be called back is still
    /// silenced.
    /// </summary>
    public List<int> _waitfor_delete_effect_list = new();
    private float _volume = 1, _volume_modulus = 1, _volumeEffect = 1, _volumeVoice = 1;
    private bool _musicSwitch = true, _effectSwitch = true;
    public SoundPoolManager soundPoolMgr = new();
    /// <summary>
    /// Pooled effects now in play, by effect id. Effects that are not pooled are absent, so
    /// StopEffect and PlayingSoundEffect look for those among the child objects instead.
    /// </summary>
    public Dictionary<int, SoundInfo> check_delete_list = new();
    public float m_last_check_time;
    [ScriptVisible("Seconds between checks for expired pooled effects (0.4).")]
    public float check_offset_time = 0.4f;
    [ScriptVisible("Seconds a pooled looping effect plays before it is recycled (15).")]
    public float loop_sound_end_time = 15f;
    /// <summary>
    /// Parent of pooled effects: a "SoundPool" object under "root" or, without a "root", the
    /// manager's own object. RequestEffect falls back to the manager's object as well when this one
    /// is null or destroyed.
    /// </summary>
    public GameObject? sound_pool_parent;

    // Each effect and voice source's own factor, so a channel volume sets it to channel x factor instead of
    // multiplying by new / previous, which has no answer once the previous volume was 0.
    private readonly ConditionalWeakTable<AudioSource, StrongBox<float>> _modulus = new();

    private ResourceManager? Resources => Cached<ResourceManager>(ManagerName.Resource);

    protected override void Start()
    {
        audio_list = gameObject.GetComponents<AudioSource>().ToList();
        var root = GameObject.Find("root");
        if (root != null)
        {
            sound_pool_parent = new GameObject("SoundPool");
            sound_pool_parent.SetParent(root);
        }
        else sound_pool_parent = gameObject;
    }

    /// <summary>
    /// Null before Start, when the host object has no audio source, or once the first one is gone.
    /// The setters then only store their value, and PlayBacksound applies it when the next clip
    /// starts.
    /// </summary>
    private AudioSource? Music => audio_list.Count > 0 && Alive(audio_list[0]) ? audio_list[0] : null;

    // ---- music ----

    [ScriptVisible("Loops a clip from a bundle on the music channel at volume x vol_modulus.")]
    public void PlayBacksound(string ab_name, string path, float vol_modulus)
    {
        // Stored before the load so that a volume change made meanwhile already uses the new
        // factor. The callback reads the fields again when the clip arrives, so volume and switch
        // are those of that moment: volume 0.5 with a factor of 0.8 plays at 0.4.
        _volume_modulus = vol_modulus;
        var res = Resources;
        if (res == null) { Util.Log("PlayBacksound: no resource manager"); return; }
        res.LoadSound(ab_name, path, objs =>
        {
            if (objs == null || objs.Length == 0) return;
            var music = Music;
            if (music == null) return;
            music.loop = true;
            music.clip = objs[0] as AudioClip;
            music.Play();
            music.mute = !_musicSwitch;
            music.volume = _volume * _volume_modulus;
        }, AssetsLoadLevel.NORMAL);
    }

    [ScriptVisible("Pauses the music.")]
    public void PauseBacksound()
    {
        var m = Music;
        if (m != null && m.isPlaying) m.Pause();
    }

    [ScriptVisible("Plays the music again from where it was paused.")]
    public void ContinueBacksound() => Music?.Play();

    [ScriptVisible("Stops the music and clears its clip.")]
    public void StopBacksound()
    {
        var m = Music;
        if (m == null) return;
        m.Stop();
        m.clip = null;
    }

[ScriptVisible("The music volume.")]
    public float volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (Music is { } m) m.volume = value * _volume_modulus;
        }
    }

    /// <summary>Reads back true when music is switched off.</summary>
[ScriptVisible("Music on (set true) or off; reads back true when the music is off.")]
    public bool musicSwitch
    {
        get => !_musicSwitch;
        set
        {
            _musicSwitch = value;
            if (Music is { } m) m.mute = !value;
        }
    }

    // ---- effects ----

    /// <summary>A simple effect, never pooled; answers its id at once, the clip sounds when it has loaded.</summary>
    [ScriptVisible("Plays an effect from a bundle (never pooled); its id at once, the sound when the clip has loaded.")]
    public int PlayEffect(string ab_name, string path, bool is_loop, float vol_modulus)
    {
        int id = ++_curr_effect_id;
        RequestEffect(id, ab_name, path, is_loop, vol_modulus, 1f, false);
        return id;
    }

    /// <summary>The full form: a speed (pitch) and, when <paramref name="load_from_pool"/>, a pooled object reused by path.</summary>
    [ScriptVisible("Plays an effect at a speed, reusing a pooled one of the same clip when asked; its id (a reused effect keeps its first id).")]
    public int PlayEffect(string ab_name, string path, bool is_loop, float vol_modulus, float speed, bool load_from_pool)
    {
        if (load_from_pool && soundPoolMgr.Pop(path) is { } info)
        {
            // A free effect may have lost its source or its clip while it waited, so both are
            // checked before reuse. If either is gone, the leftover is reset and the call goes on
            // to load the clip again under a new id.
            var src = info.source;
            if (Alive(src) && src!.clip is { IsDestroyed: false } clip)
            {
                src.pitch = speed;
                SetEffectVolume(src, vol_modulus);
                src.mute = !_effectSwitch;
                src.Play();
                float now = Time.time;
                if (is_loop)
                {
                    src.loop = true;
                    info.delete_time = now + loop_sound_end_time;
                }
                else info.delete_time = now + clip.length;
                // Tracked again under its first id, which is also the one returned. If effect 7
                // has expired and the same path is asked for, the caller gets 7 again and
                // _curr_effect_id does not move; StopEffect(7) then finds the effect under this
                // key.
                check_delete_list[info.effect_id] = info;
                return info.effect_id;
            }
            Tessel.Engine.Log.Warning(PoolWarning + ":" + path);
            info.Reset();
        }
        int id = ++_curr_effect_id;
        RequestEffect(id, ab_name, path, is_loop, vol_modulus, speed, load_from_pool);
        return id;
    }

    /// <summary>
    /// Asks for the clip and builds the effect in the callback. The caller has its id by then, so a
    /// missing manager, an empty result or an asset of another type leaves an id with no sound
    /// behind it.
    /// </summary>
    private void RequestEffect(int id, string ab_name, string path, bool is_loop, float vol_modulus, float speed, bool pooled)
    {
        var res = Resources;
        if (res == null) { Util.Log("PlayEffect: no resource manager"); return; }
        res.LoadSound(ab_name, path, objs =>
        {
            if (objs == null || objs.Length == 0) return;
            // StopEffect came before the clip did. Removing the id here uses up the cancellation,
            // and returning before an object is made means there is nothing to clean up.
            if (_waitfor_delete_effect_list.Remove(id)) return;
            if (objs[0] is not AudioClip clip || !Alive(this)) return;
            var parent = pooled && sound_pool_parent != null && !sound_pool_parent.IsDestroyed ? sound_pool_parent : gameObject;
            var obj = new GameObject("Audio_" + id.ToString(CultureInfo.InvariantCulture));
            obj.SetParent(parent);
            var src = obj.AddComponent<AudioSource>();
            src.clip = clip;
            src.pitch = speed;
            SetEffectVolume(src, vol_modulus);
            src.mute = !_effectSwitch;
            if (is_loop) src.loop = true;
            src.Play();
            // The two kinds end differently. A pooled effect is tracked so that Update can recycle
            // it, looping ones after loop_sound_end_time; an unpooled one is destroyed after the
            // clip's length or, when looping, plays until StopEffect.
            if (pooled)
                check_delete_list[id] = new SoundInfo
                {
                    obj = obj, source = src, path = path, effect_id = id,
                    delete_time = Time.time + (is_loop ? loop_sound_end_time : clip.length),
                };
            else if (!is_loop) GameObject.Destroy(obj, clip.length);
        }, AssetsLoadLevel.NORMAL);
    }

    /// <summary>
    /// Sets the volume and remembers the factor for Rescale, so both must change together.
    /// AddOrUpdate is needed because a reused source already has an entry, on which a plain Add
    /// would throw. The weak table does not keep a source alive.
    /// </summary>
    private void SetEffectVolume(AudioSource src, float modulus)
    {
        src.volume = _volumeEffect * modulus;
        _modulus.AddOrUpdate(src, new StrongBox<float>(modulus));
    }

    /// <summary>
    /// Expired effects are looked for only once more than check_offset_time has passed since the
    /// last pass, so recycling can come late. With 0.4 s between passes, an effect due at 11.0 and
    /// just missed by a pass at 10.9 is recycled by the first frame after 11.3.
    /// </summary>
    protected override void Update()
    {
        float now = Time.time;
        if (now - m_last_check_time <= check_offset_time) return;
        m_last_check_time = now;
        // Ids are collected first because Recycle removes entries from the dictionary being
        // walked. The list is created only when something is due, so an idle pass allocates none.
        List<int>? due = null;
        foreach (var (id, info) in check_delete_list)
            if (info.delete_time < now) (due ??= new()).Add(id);
        if (due == null) return;
        foreach (var id in due) Recycle(id);
    }

    /// <summary>Stops a pooled effect and queues it for its path.</summary>
    private void Recycle(int id)
    {
        // Removal comes first and decides the rest: an id that is no longer tracked is ignored, so
        // one effect cannot be queued twice.
        if (!check_delete_list.Remove(id, out var info)) return;
        if (Alive(info.source)) info.source!.Stop();
        soundPoolMgr.Push(info);
    }

    /// <summary>
    /// Tries the three states an id can be in: a tracked pooled effect, an unpooled "Audio_" child,
    /// and otherwise one whose clip has not arrived, which is noted for the load callback. The
    /// Contains check keeps repeated calls from adding the id twice.
    /// </summary>
    [ScriptVisible("Stops an effect (recycles a pooled one); an effect still loading is cancelled.")]
    public void StopEffect(int effect_id)
    {
        if (check_delete_list.ContainsKey(effect_id)) { Recycle(effect_id); return; }
        var child = gameObject.FindChild("Audio_" + effect_id.ToString(CultureInfo.InvariantCulture));
        if (child != null) { GameObject.Destroy(child); return; }
        if (!_waitfor_delete_effect_list.Contains(effect_id)) _waitfor_delete_effect_list.Add(effect_id);
    }

    /// <summary>
    /// For pooled effects the name is compared with the clip path, and for child objects with the
    /// clip's own name. A path known to the pool but not tracked is answered with false before the
    /// children are searched. A child with a matching clip counts by being there, without asking
    /// isPlaying, as unpooled effects are destroyed when they end.
    /// </summary>
    [ScriptVisible("Whether an effect of the clip is playing.")]
    public bool PlayingSoundEffect(string name)
    {
        foreach (var info in check_delete_list.Values)
            if (info.path == name) return Alive(info.source) && info.source!.isPlaying;
        if (soundPoolMgr.HasQueue(name)) return false;
        foreach (var child in gameObject.children)
        {
            if (child.IsDestroyed) continue;
            foreach (var s in child.GetComponents<AudioSource>())
                if (s.clip?.name == name) return true;
        }
        return false;
    }

    /// <summary>Effects that are direct children of the manager ("Audio..." or "Voice...").</summary>
    private IEnumerable<AudioSource> ChildSources(string prefix)
    {
        // Works on a snapshot, because the sources are yielded one at a time and the children may
        // change between two steps; hence also the IsDestroyed check.
        foreach (var child in gameObject.children.ToArray())
        {
            if (child.IsDestroyed || !child.name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            foreach (var s in child.GetComponents<AudioSource>()) yield return s;
        }
    }

    /// <summary>
    /// Sets the sources of a channel for a new channel volume: channel x the source's own factor. That is new /
    /// previous times the old volume whenever the previous volume was not 0, and still an answer when it was.
    /// </summary>
    private void Rescale(string prefix, float previous, float next)
    {
        foreach (var s in ChildSources(prefix))
        {
            // With a recorded factor of 0.8, going from 0 to 0.5 gives 0.4. Without one, going
            // from 0.5 to 1 doubles the source's volume, and going from 0 to 0.5 sets it to 0.5,
            // since no ratio can be formed.
            if (_modulus.TryGetValue(s, out var m)) s.volume = next * m.Value;
            else if (previous != 0) s.volume *= next / previous;
            else s.volume = next;
        }
    }

[ScriptVisible("The effects volume; playing effects follow it.")]
    public float volumeEffect
    {
        get => _volumeEffect;
        set
        {
            // Runs before the field is assigned, as it needs the old volume; the other way round
            // the ratio would be 1 and sources without a factor would not change.
            Rescale("Audio", _volumeEffect, value);
            _volumeEffect = value;
        }
    }

    /// <summary>Reads back true when effects are switched off.</summary>
[ScriptVisible("Effects on (set true) or off; reads back true when effects are off.")]
    public bool effectSwitch
    {
        get => !_effectSwitch;
        set
        {
            _effectSwitch = value;
            foreach (var s in ChildSources("Audio")) s.mute = !value;
        }
    }

[ScriptVisible("The voice volume; playing voices follow it.")]
    public float volumeVoice
    {
        get => _volumeVoice;
        set
        {
            Rescale("Voice", _volumeVoice, value);
            _volumeVoice = value;
        }
    }

    [ScriptVisible("Destroys every pooled effect, playing or free.")]
    public void ClearAllPoolObj()
    {
        // Reset destroys the objects but leaves the entries in place, so both collections are
        // emptied afterwards; otherwise later calls would meet entries without a source. Unpooled
        // effects are left alone.
        foreach (var info in check_delete_list.Values) info.Reset();
        check_delete_list.Clear();
        soundPoolMgr.Clear();
    }

    [ScriptVisible("Sets the seconds between expiry checks of pooled effects.")]
    public void SetCheckOffsetTime(float time) => check_offset_time = time;
    [ScriptVisible("Sets the seconds a pooled looping effect plays before it is recycled.")]
    public void SetLoopSoundEndTime(float time) => loop_sound_end_time = time;

[ScriptVisible("Writes the pool's state to the log.")]
    public void Log()
    {
        Util.Log("check_delete_list count: " + check_delete_list.Count.ToString(CultureInfo.InvariantCulture));
        Util.Log("free_list count: " + soundPoolMgr.free_list.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var q in soundPoolMgr.free_list.Values)
            foreach (var info in q) Util.Log("info path: " + info.path);
    }

    // ---- voice ----

    [ScriptVisible("Loads a voice file; calls luaFunc(clip, pieces) with the clip (or -1) and the file in 61440-byte pieces.")]
    public void LoadVoice(string path, LuaFunction? luaFunc) => LoadVoice(path, ScriptCallback(luaFunc));

    /// <summary>
    /// A refused path is answered with -1 before this method returns; otherwise the answer comes
    /// later from the coroutine. Callers must cope with both.
    /// </summary>
    public void LoadVoice(string path, VoiceLoaded? done)
    {
        Util.Log("LoadVoice:" + path);
        var full = MediaPaths.Readable(path, "LoadVoice");
        if (full == null) { Answer(done, -1, null); return; }
        StartCoroutine(GenerateAudioClip(full, done));
    }

    [ScriptVisible("Writes received voice bytes to tmpPath (inside the data folder) and loads them as LoadVoice does.")]
    public void CreateAudioClip(byte[] clip_data, string tmpPath, LuaFunction? func) => CreateAudioClip(clip_data, tmpPath, ScriptCallback(func));

    /// <summary>Writes a received voice message to <paramref name="tmpPath"/> (inside the data folder) and loads it.</summary>
    public void CreateAudioClip(byte[] clip_data, string tmpPath, VoiceLoaded? done)
    {
        Util.Log("CreateAudioClip:" + tmpPath);
        var full = MediaPaths.Writable(tmpPath, "CreateAudioClip");
        if (full == null || clip_data == null) { Answer(done, -1, null); return; }
        try
        {
            // Made again for each message, since ClearCache may have deleted the folder in
            // between.
            Directory.CreateDirectory(AppConst.CachedVoicePath);
            AtomicFile.WriteAllBytes(full, clip_data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("CreateAudioClip: " + e.Message);
            Answer(done, -1, null);
            return;
        }
        StartCoroutine(GenerateAudioClip(full, done));
    }

    private IEnumerator GenerateAudioClip(string path, VoiceLoaded? done)
    {
        Util.Log("GenerateAudioClip start:" + path);
        // Stands for failure until the clip has been decoded, so a request error or an unreadable
        // format reaches the callback as -1 with no pieces.
        object clip = -1;
        List<byte[]>? data = null;
        var request = WebRequest.Get("file://" + path).SendWebRequest();
        yield return request;
        if (!string.IsNullOrEmpty(request.error) || request.data == null) Util.Log(request.error ?? "no data");
        else
        {
            var bytes = request.data;
            try
            {
                clip = AudioClip.FromFile(Path.GetFileNameWithoutExtension(path), bytes, AudioClipLoadType.CompressedInMemory);
                data = Util.SplitByteArray(bytes, VoicePieceSize);
            }
            catch (BundleFormatException e) { Util.Log(e.Message); }
        }
        // Comes before Dispose, while the request is still open. Answer catches what the callback
        // throws, so the request is released even when a script fails.
        Answer(done, clip, data);
        request.Dispose();
        Util.Log("GenerateAudioClip end:" + path);
    }

    private static void Answer(VoiceLoaded? done, object clip, List<byte[]>? pieces)
    {
        if (done == null) return;
        try { done(clip, pieces); }
        catch (Exception e) { Tessel.Engine.Log.Exception(e, "voice callback"); }
    }

    /// <summary>A script callback called once with (clip, pieces as a table), then released.</summary>
    private static VoiceLoaded? ScriptCallback(LuaFunction? f)
    {
        if (f == null) return null;
        // The function is released after its first call, even if that call throws, so whoever
        // receives this delegate must invoke it just once on every way out; a way out that skips
        // it leaves the function unreleased.
        return (clip, pieces) =>
        {
            try { if (!f.IsDisposed) f.Call(clip, pieces?.ToArray()); }
            finally { f.Dispose(); }
        };
    }

    private static string VoiceName(long voice_id) => "Voice_" + voice_id.ToString(CultureInfo.InvariantCulture);

    [ScriptVisible("Plays a voice clip once per id at the volume.")]
    public void PlayVoice(long voice_id, object? clip, float volume)
    {
        Util.Log("PlayVoice start:" + voice_id.ToString(CultureInfo.InvariantCulture));
        if (clip is not AudioClip c || c.IsDestroyed) return;
        // The object's name serves as the record of voices in play. It is destroyed after the
        // clip's length, or by StopVoice, and the same id can then be played again.
        if (gameObject.FindChild(VoiceName(voice_id)) != null) return;
        var obj = new GameObject(VoiceName(voice_id));
        obj.SetParent(gameObject);
        var src = obj.AddComponent<AudioSource>();
        src.clip = c;
        src.volume = volume;
        src.mute = false;
        // The volume given is used as it is, so the factor is worked out backwards: 0.6 on a
        // channel at 0.8 gives 0.75, and lowering the channel to 0.4 then gives 0.3. At channel
        // volume 0 no factor can be found, and Rescale uses its branches for sources without one.
        if (_volumeVoice != 0) _modulus.AddOrUpdate(src, new StrongBox<float>(volume / _volumeVoice));
        src.Play();
        GameObject.Destroy(obj, c.length);
        Util.Log("PlayVoice end:" + c.length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The clip is destroyed even when no such voice is playing, so the caller must not use it
    /// again; PlayVoice ignores a destroyed clip, and the voice has to be loaded anew.
    /// </summary>
    [ScriptVisible("Stops a voice and frees its clip.")]
    public void StopVoice(long voice_id, object? clip)
    {
        Util.Log("StopVoice:" + voice_id.ToString(CultureInfo.InvariantCulture));
        var child = gameObject.FindChild(VoiceName(voice_id));
        if (child != null) GameObject.Destroy(child);
        (clip as AudioClip)?.Destroy();
    }

    /// <summary>Deletes the cached-voice folder with what it holds.</summary>
    [ScriptVisible("Deletes the cached-voice folder.")]
    public static void ClearCache()
    {
        string dir = AppConst.CachedVoicePath;
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.Log("ClearCache: " + e.Message); }
    }
}
