/*
 * Exercises the sound manager on a headless world: effect ids and cancelling, the effect pool,
 * mute switches, channel volumes and voice messages. Clips load across frames, so a play call
 * returns its id at once and the tests step the host before looking for the source. An effect
 * appears as a child of the host object named after its id, a voice likewise with its own prefix.
 * Pooled effects move between check_delete_list while in use and free_list once they can be
 * reused.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Media;

public sealed class SoundManagerTests : IDisposable
{
    private readonly MediaRig _rig = new();
    private readonly SoundManager _sound;

    /// <summary>
    /// The bundle and its manifest are put in place first, so that the sounds can be found when a
    /// test plays them.
    /// </summary>
    public SoundManagerTests()
    {
        _rig.WriteSounds();
        _sound = _rig.Add<SoundManager>(ManagerName.Sound);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Null both before the clip has loaded and after the effect was destroyed, so a test must step
    /// far enough to tell the two apart.
    /// </summary>
    private GameObject? Effect(int id) => _rig.HostObject.FindChild("Audio_" + id);
    private AudioSource Source(int id) => Effect(id)!.GetComponent<AudioSource>()!;

    [Fact]
    public void Ids_start_at_1_and_grow_even_for_clips_that_never_load_and_a_stop_while_loading_cancels()
    {
        // The id is handed out before anything loads, so even a bundle that does not exist uses
        // one up.
        Assert.Equal(1, _sound.PlayEffect("missing", "beep", false, 1));
        Assert.Equal(2, _sound.PlayEffect("sounds", "beep", false, 1));
        Assert.Equal(3, _sound.PlayEffect("sounds", "notes", false, 1)); // not a sound: nothing plays
        _sound.StopEffect(2);
        // Stopping the same id twice while it loads must queue it only once.
        _sound.StopEffect(2);
        Assert.Equal(new[] { 2 }, _sound._waitfor_delete_effect_list);
        // These frames let the loads finish; effect 2 is then dropped and its entry leaves the
        // waiting list.
        _rig.Host.Step(30);
        Assert.Null(Effect(2));
        Assert.Null(Effect(3));
        Assert.Empty(_sound._waitfor_delete_effect_list);
        Assert.Equal(4, _sound.PlayEffect("sounds", "beep", false, 1));
        _rig.Host.Step(5);
        Assert.True(Source(4).isPlaying);
        Assert.True(_sound.PlayingSoundEffect("beep"));
        // A simple effect is destroyed after its clip's length.
        _rig.Host.Advance(0.6);
        Assert.Null(Effect(4));
        Assert.False(_sound.PlayingSoundEffect("beep"));
        // Only effect 4 was ever heard: half a second of the 880 Hz beep at 0.5.
        var mix = _rig.Mix();
        Assert.InRange(mix.Max(), 0.49f, 0.51f);
        // A sine of 0.5 is above 0.3 for 59 % of its time: 0.295 s of the half second.
        Assert.InRange(mix.Count(v => Math.Abs(v) > 0.3f) / 48000.0, 0.28, 0.31);
    }

    [Fact]
    public void A_pooled_loop_is_recycled_after_15_seconds_and_the_next_play_reuses_it_with_the_same_id()
    {
        // The arguments after the names are loop, volume, pitch and pooled, as the assertions on
        // the source confirm.
        int id = _sound.PlayEffect("sounds", "beep", true, 0.5f, 1.5f, true);
        _rig.Host.Step(5);
        var info = _sound.check_delete_list[id];
        var src = info.source!;
        // Two layouts pass: the effect may hang directly under the host object or under an object
        // named SoundPool.
        Assert.Equal(("SoundPool", "Audio_" + id), (info.obj!.parent!.name == _rig.HostObject.name ? "SoundPool" : info.obj.parent.name, info.obj.name));
        Assert.Equal((1.5f, 0.5f, true), (src.pitch, src.volume, src.loop));
        _rig.Host.Advance(14);
        Assert.True(src.isPlaying);
        // This takes the total past 15 s. A looping clip has no end of its own, so only that limit
        // returns it to the pool.
        _rig.Host.Advance(1.5);
        Assert.False(src.isPlaying);
        Assert.Empty(_sound.check_delete_list);
        Assert.Single(_sound.soundPoolMgr.free_list["beep"]);
        Assert.False(_sound.PlayingSoundEffect("beep"));

        // The pooled source already holds its clip, so it plays at once and no frame is stepped
        // before the checks.
        int again = _sound.PlayEffect("sounds", "beep", false, 1f, 1f, true);
        Assert.Equal(id, again);
        Assert.Same(src, _sound.check_delete_list[id].source);
        Assert.True(src.isPlaying && src.loop); // the loop flag is never switched back off
        Assert.True(_sound.PlayingSoundEffect("beep"));
        // A fresh pooled effect of another path gets a new id; stopping one puts it into the pool at once.
        int other = _sound.PlayEffect("sounds", "song", false, 1f, 1f, true);
        _rig.Host.Step(5);
        // The reuse above took no new id, so this effect gets the very next one.
        Assert.Equal(id + 1, other);
        _sound.StopEffect(other);
        Assert.False(_sound.PlayingSoundEffect("song"));
        // Effect id is in use at this point, so clearing covers playing entries as well as free
        // ones. The lists empty at once, while the object counts as destroyed after the next
        // frame.
        _sound.ClearAllPoolObj();
        Assert.Empty(_sound.check_delete_list);
        Assert.Empty(_sound.soundPoolMgr.free_list);
        _rig.Host.Step();
        Assert.True(src.IsDestroyed);
    }

    [Fact]
    public void A_pooled_entry_whose_clip_was_destroyed_is_replaced_after_the_warning()
    {
        int id = _sound.PlayEffect("sounds", "beep", false, 1f, 1f, true);
        // Without looping, the half-second beep is back in the pool after its own length, well
        // before 15 s.
        _rig.Host.Advance(1);
        Assert.Single(_sound.soundPoolMgr.free_list["beep"]);
        // Clearing the clip leaves the pooled entry in the state it would have if the clip had
        // been destroyed.
        _sound.soundPoolMgr.free_list["beep"].Peek().source!.clip = null;
        int fresh = _sound.PlayEffect("sounds", "beep", false, 1f, 1f, true);
        Assert.Equal(id + 1, fresh);
        // The warning starts with exactly 13 replacement characters, then a colon and the path.
        Assert.True(_rig.Logged(new string('\uFFFD', 13) + ":beep"));
    }

    [Fact]
    public void Switches_read_back_negated_and_mute_their_channel()
    {
        // Setting true leaves the channel audible yet reads back false; setting false mutes it and
        // reads back true.
        _sound.musicSwitch = true;
        Assert.False(_sound.musicSwitch);
        _sound.effectSwitch = true;
        Assert.False(_sound.effectSwitch);
        _sound.PlayBacksound("sounds", "song", 0.5f);
        int id = _sound.PlayEffect("sounds", "beep", true, 1);
        _rig.Host.Step(5);
        var music = _sound.audio_list[0];
        Assert.Same(_rig.HostObject.GetComponent<AudioSource>(), music);
        Assert.Equal(("song", true, 0.5f, false), (music.clip!.name, music.loop, music.volume, music.mute));
        // The channel volume multiplies the volume given at the start: 0.8 x 0.5 = 0.4.
        _sound.volume = 0.8f;
        Assert.Equal(0.4f, music.volume);

        _sound.musicSwitch = false;
        _sound.effectSwitch = false;
        Assert.True(_sound.musicSwitch && _sound.effectSwitch);
        Assert.True(music.mute && Source(id).mute);
        Assert.True(music.isPlaying); // muted, not stopped
        _sound.PauseBacksound();
        Assert.False(music.isPlaying);
        _sound.ContinueBacksound();
        Assert.True(music.isPlaying);
        // Unlike a pause, which can be continued, a stop also lets go of the clip.
        _sound.StopBacksound();
        Assert.Null(music.clip);
    }

    [Fact]
    public void Channel_volumes_rescale_their_effects_and_settle_from_a_volume_of_0()
    {
        int a = _sound.PlayEffect("sounds", "beep", true, 0.5f);
        _rig.Host.Step(5);
        // Each effect keeps its own 0.5 as a factor: 0.5 x 0.5 = 0.25 here, 0 at volume 0, and 0.5
        // x 0.8 = 0.4 afterwards.
        _sound.volumeEffect = 0.5f;
        Assert.Equal(0.25f, Source(a).volume);
        _sound.volumeEffect = 0;
        Assert.Equal(0f, Source(a).volume);
        // Dividing by the previous volume would make this NaN: each source keeps its own factor instead.
        _sound.volumeEffect = 0.8f;
        Assert.Equal(0.4f, Source(a).volume);
        Assert.Equal(0.8f, _sound.volumeEffect);
        int b = _sound.PlayEffect("sounds", "beep", true, 1f);
        _rig.Host.Step(5);
        Assert.Equal(0.8f, Source(b).volume);

        var clip = Source(a).clip!;
        _sound.volumeVoice = 0;
        _sound.PlayVoice(7, clip, 0.6f);
        var voice = _rig.HostObject.FindChild("Voice_7")!.GetComponent<AudioSource>()!;
        // The voice was started with 0.6 while its channel stood at 0. It now takes the channel's
        // value itself, 0.5, and not 0.6 x 0.5 = 0.3.
        _sound.volumeVoice = 0.5f;
        Assert.Equal(0.5f, voice.volume);
        _sound.volumeVoice = 1f;
        Assert.Equal(1f, voice.volume);
        Assert.Equal(0.4f, Source(a).volume); // effects are not the voice channel
    }

    [Fact]
    public void Voice_messages_are_written_in_the_data_folder_split_into_61440_byte_pieces_and_played_once_per_id()
    {
        // A real WAV file of exactly 2 x 61440 + 100 bytes.
        var samples = new float[(2 * 61440 + 100 - 44) / 2];
        // The array holds (122980 - 44) / 2 = 61468 samples; at two bytes each plus the header
        // they give 122980 bytes, which leaves a short third piece.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        var bytes = WavFile.Encode(samples, 1, 16000);
        Assert.Equal(2 * 61440 + 100, bytes.Length);

        // The clip is typed as object because a failed request answers with the integer -1 in its
        // place.
        var answers = new List<(object clip, List<byte[]>? pieces)>();
        string path = AppConst.CachedVoicePath + "/v1.wav";
        _sound.CreateAudioClip(bytes, path, (c, p) => answers.Add((c, p)));
        Assert.True(_rig.Host.StepUntilReal(() => answers.Count > 0, TimeSpan.FromSeconds(10)));
        var (clipObj, pieces) = answers[0];
        Assert.Equal(new[] { 61440, 61440, 100 }, pieces!.Select(p => p.Length));
        Assert.Equal(bytes, pieces.SelectMany(p => p).ToArray());
        var clip = Assert.IsType<AudioClip>(clipObj);
        Assert.Equal(AudioClipLoadType.CompressedInMemory, clip.loadType);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.StartsWith(Util.DataPath, AppConst.CachedVoicePath);
        Assert.True(_rig.Logged("GenerateAudioClip end:"));

        _sound.PlayVoice(42, clip, 1f);
        // The second call comes while the first voice still exists, so it must not add another
        // object.
        _sound.PlayVoice(42, clip, 1f);
        Assert.Single(_rig.HostObject.children, c => c.name == "Voice_42");
        // 61468 samples at 16 kHz last about 3.84 s; the extra 0.1 s carries the clock past the
        // end.
        _rig.Host.Advance(clip.length + 0.1);
        Assert.Null(_rig.HostObject.FindChild("Voice_42"));

        _sound.PlayVoice(43, clip, 1f);
        // Stopping a voice destroys the clip passed in as well, so the clip cannot be used after
        // this.
        _sound.StopVoice(43, clip);
        _rig.Host.Step();
        Assert.Null(_rig.HostObject.FindChild("Voice_43"));
        Assert.True(clip.IsDestroyed);

        // A file that is not there answers (-1, nothing); so does a path outside the data folder, which writes nothing.
        answers.Clear();
        _sound.LoadVoice(Util.DataPath + "none.wav", (c, p) => answers.Add((c, p)));
        string outside = Path.Combine(Path.GetTempPath(), "tessel-outside-" + Guid.NewGuid().ToString("N") + ".wav");
        _sound.CreateAudioClip(bytes, outside, (c, p) => answers.Add((c, p)));
        // This path starts with the voice folder and then climbs out of it, so the check has to
        // resolve the path before comparing.
        _sound.CreateAudioClip(bytes, AppConst.CachedVoicePath + "/../../../escape.wav", (c, p) => answers.Add((c, p)));
        Assert.True(_rig.Host.StepUntilReal(() => answers.Count == 3, TimeSpan.FromSeconds(10)));
        Assert.All(answers, a => Assert.Equal((-1, null), ((int)a.clip, a.pieces)));
        Assert.False(File.Exists(outside));
        Assert.True(_rig.Logged("CreateAudioClip: refused"));

        SoundManager.ClearCache();
        Assert.False(Directory.Exists(AppConst.CachedVoicePath));
        // The folder is already gone, so a repeated clear must not throw.
        SoundManager.ClearCache();
    }

    [Fact]
    public void Log_lists_the_pool()
    {
        _sound.PlayEffect("sounds", "beep", false, 1f, 1f, true);
        // One second outlasts the beep, so the effect has left check_delete_list and is the single
        // entry in free_list.
        _rig.Host.Advance(1);
        _sound.Log();
        Assert.True(_rig.Logged("check_delete_list count: 0"));
        Assert.True(_rig.Logged("free_list count: 1"));
        Assert.True(_rig.Logged("info path: beep"));
    }
}
