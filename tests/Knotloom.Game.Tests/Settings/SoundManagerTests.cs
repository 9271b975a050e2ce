/*
 * Checks how the sound manager turns the stored music and sound switches into calls on its audio
 * sources. BringUp registers a small sound scene, loads it and steps a frame; the tests then read
 * the silent backend's event log, where each entry holds an action, a source, a clip and a volume.
 * Stored switches must be written before BringUp when a test is about the starting state, and
 * after it when the test is about a change during the run.
 */
using Knotloom.Engine;
using Knotloom.Game.Foundation;

using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Settings;

public class SoundManagerTests
{
    /// <summary>The sound scene as the scene data sets it up: three players and the six clips.</summary>
    static void RegisterSoundScene(bool bgmPlaysOnAwake = false)
    {
        // Registering only stores the builder; it runs when scene 0 is loaded, so a second load
        // builds a second set of players and a second manager.
        SceneManager.Register(0, "sound", () =>
        {
            var bank = SoundBank.Shared;
            var root = new SceneObject("sound");
            var bgm = new SceneObject("bgm", root.Transform).AddComponent<AudioSource>();
            bgm.Clip = bank.MusicLoop;
            bgm.Loop = true;
            if (bgmPlaysOnAwake) bgm.Play();   // a player the scene data set to start by itself
            var game = new SceneObject("game", root.Transform).AddComponent<AudioSource>();
            var warning = new SceneObject("warning", root.Transform).AddComponent<AudioSource>();
            warning.Clip = bank.WarningLoop;
            warning.Loop = true;

            // The references are filled in on a template and the scene's manager is instantiated
            // from it, so the manager has its players and clips from the moment it exists.
            var template = SceneObject.CreateTemplate("manager");
            var t = template.AddComponent<SoundManager>();
            t.SoundMusic = bgm;
            t.SoundGame = game;
            t.SoundWarning = warning;
            t.SoundClickButton = bank.ButtonClick;
            t.SoundPickPin = bank.PinPick;
            t.SoundRecordRope = bank.RecordRope;
            t.SoundWinStage = bank.Win;
            t.SoundFireWorks = bank.FireWorks;
            t.SoundCoinCollect = bank.Coin;
            SceneObject.Instantiate(template, root.Transform);
        });
        // An empty scene to leave for, so a test can see what outlives the sound scene.
        SceneManager.Register(1, "other", () => new SceneObject("nothing"));
    }

    static SilentAudioBackend Silent => Audio.Silent!;

    /// <summary>
    /// Filters the log by action and, when given, by source name. Leaving the source out covers all
    /// players, which makes an empty result the stricter check.
    /// </summary>
    static List<AudioEvent> Events(string action, string? source = null)
        => Silent.Events.Where(e => e.Action == action && (source == null || e.Source == source)).ToList();

    static void PlayAllEffects(SoundManager m)
    {
        m.PlaySoundClickButton();
        m.PlaySoundPickPin();
        m.PlaySoundRecordRope();
        m.PlaySoundWinStage();
        m.PlaySoundFireWorks();
        m.PlaySoundCoinCollect();
    }

    /// <summary>
    /// The step after loading lets the manager apply the stored music switch before a test looks at
    /// it. Call it once per environment.
    /// </summary>
    static SoundManager BringUp(GameEnv env, bool bgmPlaysOnAwake = false)
    {
        RegisterSoundScene(bgmPlaysOnAwake);
        env.Host.LoadScene(0);
        env.Host.Step();
        return SoundManager.Instance!;
    }

    [Fact]
    public void First_run_plays_music_and_every_effect_as_a_full_volume_one_shot()
    {
        using var env = new GameEnv();
        var m = BringUp(env);
        Assert.True(m.CurrentMusic);
        Assert.True(m.SoundMusic.IsPlaying);
        // One play event in total: the music is started once, not once by the scene and again by
        // the manager.
        Assert.Equal(new[] { "music" }, Events("play", "bgm").Select(e => e.Clip));

        PlayAllEffects(m);
        // The second round shows that effects can repeat: twelve one-shots are expected, in call
        // order, with none dropped or merged.
        PlayAllEffects(m);
        var shots = Events("oneshot");
        Assert.All(shots, e => Assert.Equal("game", e.Source));
        Assert.All(shots, e => Assert.Equal(1f, e.Volume));
        var once = new[] { "click", "pin_pick", "rope_clear", "win", "fireworks", "coin" };
        Assert.Equal(once.Concat(once), shots.Select(e => e.Clip));
    }

    [Fact]
    public void Effects_off_and_music_on_play_music_and_no_effect()
    {
        using var env = new GameEnv();
        // The two switches are set to opposite values so that reading the wrong key would show.
        UtilGame.SetBool(UtilGame.SoundKey, false);
        UtilGame.SetBool(UtilGame.MusicKey, true);
        var m = BringUp(env);
        PlayAllEffects(m);
        Assert.True(m.SoundMusic.IsPlaying);
        Assert.Empty(Events("oneshot"));
    }

    [Fact]
    public void Music_off_at_bring_up_stops_the_player_rather_than_pausing_it()
    {
        using var env = new GameEnv();
        UtilGame.SetBool(UtilGame.MusicKey, false);
        // The player is already running when the manager arrives, so there is something to stop.
        var m = BringUp(env, bgmPlaysOnAwake: true);
        Assert.False(m.CurrentMusic);
        Assert.False(m.SoundMusic.IsPlaying);
        Assert.Single(Events("stop", "bgm"));
        Assert.Empty(Events("pause", "bgm"));
        // A stopped player does not resume; only play starts it again.
        m.SoundMusic.UnPause();
        Assert.False(m.SoundMusic.IsPlaying);
    }

    [Fact]
    public void Turning_effects_off_silences_the_very_next_effect_and_restarts_nothing()
    {
        using var env = new GameEnv();
        var m = BringUp(env);
        m.PlaySoundClickButton();
        // The stored value changes with no call to the manager, so the switch must be read at each
        // effect. Of the four effects requested, only the first click and the last coin may sound.
        UtilGame.SetBool(UtilGame.SoundKey, false);
        m.PlaySoundClickButton();
        m.PlaySoundCoinCollect();
        UtilGame.SetBool(UtilGame.SoundKey, true);
        m.PlaySoundCoinCollect();
        env.Host.Step(5);

        Assert.Equal(new[] { "click", "coin" }, Events("oneshot").Select(e => e.Clip));
        Assert.Single(Events("play", "bgm"));
        Assert.Empty(Events("stop"));
    }

    [Fact]
    public void The_music_switch_is_applied_from_storage_once_in_the_managers_life()
    {
        using var env = new GameEnv();
        var m = BringUp(env);
        // Stored as off while the music plays. Were the switch read again on either load, the
        // music would stop and the checks below would fail.
        UtilGame.SetBool(UtilGame.MusicKey, false);
        env.Host.LoadScene(1);
        env.Host.LoadScene(0);   // brings a copy that must remove itself without touching the music
        env.Host.Step(3);

        Assert.Same(m, SoundManager.Instance);
        // Inactive objects are counted too, so a copy that is merely disabled does not pass as
        // removed.
        Assert.Single(SceneObject.FindAll<SoundManager>(includeInactive: true));
        Assert.True(m.SoundMusic.IsPlaying);
        Assert.Single(Events("play", "bgm"));
        Assert.Empty(Events("stop", "bgm"));
        Assert.True(m.CurrentMusic);
    }
}
