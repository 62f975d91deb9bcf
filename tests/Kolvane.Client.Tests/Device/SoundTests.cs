/*
 * Covers the sound system: the synthesized files, the SoundManager's pool, loops and mute switch,
 * the SoundEffectPlayer's orders, and the sounds that buttons, the board and the timer cause. The
 * constructor puts a SoundManager with a RecordingAudio into a scene, and a headless host moves
 * time forward by Step and Advance, so clip ends and fades need no real waiting. Changes go
 * through host.Run, and the recorded calls are then compared with the expected effects. The board
 * and timer tests use a BoardFixture with its own scene, and therefore add their own manager and
 * recorder.
 */
using Kolvane.Client.Tests.Board;
using Kolvane.Device;
using Kolvane.Device.Sound;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Device;

public sealed class SoundTests : IDisposable
{
    private readonly Scene scene = new("sound");
    private readonly RecordingAudio audio = new();
    private readonly HeadlessHost host;
    private readonly SoundManager manager;

    public SoundTests()
    {
        using (scene.Enter())
        {
            manager = scene.CreateObject("Sound").AddComponent<SoundManager>(s =>
            {
                s.Audio = audio;
                s.audioMixer = new AudioMixer();
            });
        }

        host = new HeadlessHost(scene, new HeadlessBackend(), deliverResumeAfterStart: false);
        // One step before any test body, so the scene has already run a frame when the first
        // effect is played.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes an effect without loading a file. The handle comes from the low 16 bits of the name's
    /// hash with the lowest bit set, so it is never 0, and the same name gives the same handle
    /// within a run. String hashes differ between processes, so tests compare handles and don't
    /// expect fixed numbers.
    /// </summary>
    private static SoundEffect Effect(string name, float seconds) => new(name, new AudioClip(name, new SoundHandle(name.GetHashCode() & 0xffff | 1), seconds));

    /// <summary>
    /// Finds the effect's name by its handle among the manager's loaded effects; First throws if
    /// the call played a clip that isn't one of them.
    /// </summary>
    private string Name(RecordingAudio.Call call) => manager.Effects.Values.First(e => e.audioClip!.Handle.Id == call.Sound).name;

    [Fact]
    public void The_shipped_sound_files_are_what_the_synthesizer_makes_and_each_is_a_short_wav()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Kolvane.Client", "Assets", "Sounds");
        // Setting this variable to 1 writes the files anew from the synthesizer before they are
        // compared. It is the step to take after an intended change to a sound; a normal run only
        // reads.
        if (Environment.GetEnvironmentVariable("KOLVANE_WRITE_SOUNDS") == "1")
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, make) in SoundSynth.Effects)
            {
                File.WriteAllBytes(Path.Combine(folder, name + ".wav"), make());
            }
        }

        foreach (var (name, make) in SoundSynth.Effects)
        {
            var shipped = GameSounds.Load(name);
            Assert.NotNull(shipped);
            // Compared byte for byte, so the synthesizer has to give the same output at each run,
            // without unseeded randomness.
            Assert.Equal(make(), shipped);
            Assert.Equal(SoundFormat.Wav, SoundFormats.Detect(shipped));
            Assert.InRange(SoundSynth.WavSeconds(shipped), 0.03f, 1.5f);
            // Ties what GameSounds loads to the file in the source folder, so neither can change
            // without the other.
            Assert.Equal(shipped, File.ReadAllBytes(Path.Combine(folder, name + ".wav")));
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Past the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kolvane.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    /// <summary>
    /// The first case lacks the RIFF mark. The second has the RIFF and WAVE marks but ends after
    /// those 12 bytes, with no format or data chunk to compute a length from. Both must give 0
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 2, 3 }, 0f)]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, 0f)]
    public void A_file_that_is_no_pcm_wav_has_no_length(byte[] bytes, float seconds) => Assert.Equal(seconds, SoundSynth.WavSeconds(bytes));

    [Fact]
    public void Three_overlapping_effects_use_three_sources_and_a_fourth_after_they_end_reuses_one()
    {
        var effect = Effect("a", 0.2f);
        // All three plays happen in one run with no time between them, so no source is free for
        // reuse and the pool has to grow to three.
        host.Run(() =>
        {
            manager.PlaySoundEffect(effect);
            manager.PlaySoundEffect(effect);
            manager.PlaySoundEffect(effect);
        });
        Assert.Equal(3, manager.audioSourcePool.Count);
        // 0.25 seconds is longer than the 0.2 second clip, so all three sources are free before
        // the fourth play.
        host.Advance(0.25);
        host.Run(() => manager.PlaySoundEffect(effect));

        Assert.Equal(3, manager.audioSourcePool.Count);
        // Only the fourth play is still running: the pool keeps ended sources but no longer counts
        // them as playing.
        Assert.Equal(1, manager.audioSourcePool.Count(s => s.isPlaying));
        Assert.Equal(4, audio.Plays.Count());
        Assert.All(manager.audioSourcePool, s => Assert.Equal("AudioSource", s.Name));
    }

    [Fact]
    public void A_pitch_variation_keeps_each_play_within_its_range_around_one()
    {
        // A variation of 0.1 allows pitches from 0.9 to 1.1. The 40 plays make it likely that a
        // value outside would show, and the Distinct check rules out a constant pitch.
        var effect = new SoundEffect("v", new AudioClip("v", new SoundHandle(7), 0.01f), pitchVariation: 0.1f);
        host.Run(() =>
        {
            for (var i = 0; i < 40; i++)
            {
                manager.PlaySoundEffect(effect);
            }
        });
        var pitches = audio.Plays.Select(p => p.Pitch).ToArray();
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        Assert.True(pitches.Distinct().Count() > 1);
    }

    [Fact]
    public void Sound_off_with_a_mixer_sets_the_effects_volume_to_minus_eighty_and_plays_on_silently()
    {
        host.Run(() =>
        {
            // The five-second effect is still running when the sound goes off, so the switch must
            // reach sources that already play as well as later ones.
            manager.PlaySoundEffect(Effect("long", 5f));
            manager.SoundEnabled = false;
        });
        Assert.True(manager.audioMixer!.GetFloat("SoundEffectsVolume", out var db));
        Assert.Equal(-80f, db);
        // The running effect went silent at once; a new one starts at volume 0.
        Assert.Equal(0f, audio.Calls.Last(c => c.Kind == "volume").Volume);
        // With a mixer the effect is still started, at volume 0, so the play is recorded; without
        // a mixer nothing would be.
        host.Run(() => manager.PlaySoundEffect(Effect("b", 0.1f)));
        Assert.Equal(0f, audio.Plays.Last().Volume);

        host.Run(() => manager.SoundEnabled = true);
        Assert.True(manager.audioMixer.GetFloat("SoundEffectsVolume", out db));
        // 0 dB is full level, which is why the next effect plays at volume 1.
        Assert.Equal(0f, db);
        host.Run(() => manager.PlaySoundEffect(Effect("b", 0.1f)));
        Assert.Equal(1f, audio.Plays.Last().Volume);
    }

    [Fact]
    public void Sound_off_without_a_mixer_plays_nothing()
    {
        host.Run(() =>
        {
            // The mixer is removed before the switch is used, since its presence decides whether
            // muting lowers the volume or skips the play altogether.
            manager.audioMixer = null;
            manager.SoundEnabled = false;
            manager.PlaySoundEffect(Effect("a", 0.1f));
            manager.PlayLoopingSoundEffect(Effect("b", 0.1f), "b");
        });
        Assert.Empty(audio.Plays);
    }

    [Fact]
    public void A_stopped_looping_effect_fades_out_over_half_a_second_and_playing_it_again_makes_a_new_source()
    {
        var effect = Effect("loop", 0.1f);
        host.Run(() => manager.PlayLoopingSoundEffect(effect, "loop"));
        var first = manager.loopingAudioSources["loop"];
        // A 0.1 second clip begins at about 0, 0.1, 0.2 and 0.3 seconds; asking for at least three
        // starts leaves room for frame timing.
        host.Advance(0.35);
        // It loops: the clip was started again each time it ended.
        Assert.True(audio.Plays.Count() >= 3);

        host.Run(() => manager.StopLoopingSoundEffect("loop"));
        // The key is released at once although the source still fades, so the same name can be
        // played again without waiting for the old source.
        Assert.False(manager.loopingAudioSources.ContainsKey("loop"));
        // Half of the 0.5 second fade has passed, so the volume should be near 0.5; the wide range
        // allows for the length of a frame.
        host.Advance(0.25);
        Assert.True(first.IsAlive);
        Assert.InRange(first.Volume, 0.3f, 0.7f);
        // 0.6 seconds have now passed since the stop, beyond the end of the fade, and the source
        // must be destroyed, not returned to a pool.
        host.Advance(0.35);
        Assert.False(first.IsAlive);

        host.Run(() => manager.PlayLoopingSoundEffect(effect, "loop"));
        Assert.NotSame(first, manager.loopingAudioSources["loop"]);
    }

    /// <summary>
    /// Creates a player with effects named e0, e1 and so on, 0.05 seconds long. The seed fixes the
    /// random order, and configure runs last, so it can override any of these settings.
    /// </summary>
    private SoundEffectPlayer Player(SoundEffectPlayer.Order order, int count, Action<SoundEffectPlayer>? configure = null)
    {
        SoundEffectPlayer player = null!;
        host.Run(() => player = scene.CreateObject("P").AddComponent<SoundEffectPlayer>(p =>
        {
            p.soundEffects = Enumerable.Range(0, count).Select(i => Effect("e" + i, 0.05f)).ToArray();
            p.playOrder = order;
            p.Random = new Random(5);
            configure?.Invoke(p);
        }));
        return player;
    }

    /// <summary>
    /// Plays once per run and reads currentIndex right after it, so each entry is the index that
    /// this play chose.
    /// </summary>
    private int[] PlayIndices(SoundEffectPlayer player, int times)
    {
        var indices = new List<int>();
        for (var i = 0; i < times; i++)
        {
            host.Run(player.Play);
            indices.Add(player.currentIndex);
        }

        return indices.ToArray();
    }

    /// <summary>
    /// Each case runs past the end of its list where it can: with three effects the fourth play
    /// returns to index 0. A single effect repeats itself.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    [InlineData(2, new[] { 0, 1, 0, 1 })]
    public void A_sequential_player_plays_its_effects_in_turn_from_the_first(int count, int[] expected)
    {
        var player = Player(SoundEffectPlayer.Order.Sequential, count);
        Assert.Equal(expected, PlayIndices(player, expected.Length));
        // The clips that reached the device are the chosen effects.
        Assert.Equal(expected.Select(i => player.soundEffects[i].audioClip!.Handle.Id), audio.Plays.Select(p => p.Sound));

        // Without the reset, the three-effect case would go on with index 2 after its five plays;
        // 0 shows that the walk starts over.
        host.Run(player.ResetIndex);
        Assert.Equal([0], PlayIndices(player, 1));
    }

    [Fact]
    public void A_random_player_picks_every_effect_in_time_and_stays_in_range()
    {
        // Sixty draws from four effects give each one ample chance to occur, and the seeded
        // generator keeps the result the same at each run.
        var player = Player(SoundEffectPlayer.Order.Random, 4);
        var indices = PlayIndices(player, 60);
        Assert.All(indices, i => Assert.InRange(i, 0, 3));
        Assert.Equal([0, 1, 2, 3], indices.Distinct().Order());
        // Not the sequential walk.
        Assert.NotEqual(Enumerable.Range(0, 60).Select(i => i % 4), indices);
    }

    [Fact]
    public void A_player_with_no_effects_plays_nothing()
    {
        var player = Player(SoundEffectPlayer.Order.Sequential, 0);
        host.Run(player.Play);
        // An index of -1 means that nothing has been chosen, so an empty list must neither advance
        // it nor cause an index error.
        Assert.Equal(-1, player.currentIndex);
        Assert.Empty(audio.Plays);
    }

    [Fact]
    public void A_player_plays_on_enable_and_stops_its_loop_on_disable()
    {
        var player = Player(SoundEffectPlayer.Order.Sequential, 1, p =>
        {
            p.loop = true;
            p.playOn = SoundEffectPlayer.Occurrence.Enable;
            p.stopOn = SoundEffectPlayer.Occurrence.Disable;
        });
        // Enabling happens as the component is added, so the loop already runs here without a call
        // to Play. Its key is the effect's name.
        Assert.True(manager.loopingAudioSources.ContainsKey("e0"));
        // Deactivating the object disables its component, which is the occurrence set in stopOn.
        host.Run(() => player.SceneObject.SetActive(false));
        Assert.False(manager.loopingAudioSources.ContainsKey("e0"));
    }

    [Fact]
    public void A_theme_button_sounds_when_pressed_only_while_interactable()
    {
        OstrandButton button = null!;
        host.Run(() =>
        {
            // A simulated click reaches the button only through the whole UI chain: the event
            // system, a canvas and a raycaster that finds the button under the pointer.
            UiFactory.CreateEventSystem(scene);
            var ui = scene.CreateObject("UI");
            ui.AddComponent<RectTransform>();
            ui.AddComponent<Canvas>();
            ui.AddComponent<GraphicRaycaster>();
            button = UiKit.Button(ui, "B", "Play", ButtonVariant.Primary).Button;
        });
        host.Step();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Click(button.SceneObject);
        Assert.Equal(1, clicks);
        Assert.Equal([GameSounds.Button], audio.Plays.Select(Name));
        // The count stays at one play after the second click, so a disabled button is silent as
        // well as inactive.
        button.Interactable = false;
        host.Click(button.SceneObject);
        Assert.Single(audio.Plays);
    }

    [Fact]
    public void The_board_sounds_a_placed_number_the_playback_and_a_completed_row()
    {
        using var f = new BoardFixture();
        var sounds = new RecordingAudio();
        SoundManager boardSound = null!;
        f.Run(() => boardSound = f.Scene.CreateObject("Sound").AddComponent<SoundManager>(s => s.Audio = sounds));
        // The board has its own manager, so the handles must be looked up in that manager's
        // effects and not in those of the class.
        string Named(RecordingAudio.Call c) => boardSound.Effects.Values.First(e => e.audioClip!.Handle.Id == c.Sound).name;

        var game = BoardFixture.Game([(0, 5, 0)]);
        f.Open(game);
        f.StartTurn(game, 3, 7);
        // Discards whatever sounded while the game opened and the turn began, so only the
        // placement can satisfy the check.
        sounds.Calls.Clear();
        f.Host.Click(f.Cell(12).SceneObject);
        // Index 1 picks the second number of the turn, 7, which goes to cell 12; the game state
        // used below shows the same placement.
        f.Host.Click(f.Tray.numbers[1].SceneObject);
        Assert.Contains(GameSounds.PlaceNumber, sounds.Plays.Select(Named));

        sounds.Calls.Clear();
        var after = BoardFixture.Game([(0, 5, 0), (12, 7, BoardFixture.PlayerId)], turn: false, updatedAt: "t1");
        // The first list holds the move on cell 12 with one completed row, expected to sound as
        // correct and as a combo. The second holds the move on cell 13, expected to sound as
        // wrong.
        f.Step(after, [BoardFixture.Move(12, 7, BoardFixture.PlayerId, 30, rows: 1)], [BoardFixture.Move(13, 3, BoardFixture.PlayerId, 0)]);
        f.Host.Advance(4);
        var heard = sounds.Plays.Select(Named).ToList();
        Assert.Contains(GameSounds.CorrectNumber, heard);
        Assert.Contains(GameSounds.WrongNumber, heard);
        Assert.Contains(GameSounds.Combo, heard);
        // IndexOf gives the first occurrence, so this checks that the playback reaches the correct
        // move before the wrong one.
        Assert.True(heard.IndexOf(GameSounds.CorrectNumber) < heard.IndexOf(GameSounds.WrongNumber));

        // With the sound switched off nothing more is played.
        f.Run(() => boardSound.SoundEnabled = false);
        sounds.Calls.Clear();
        f.StartTurn(BoardFixture.Game([(0, 5, 0), (12, 7, BoardFixture.PlayerId)], updatedAt: "t2"), 4);
        f.Host.Click(f.Cell(20).SceneObject);
        f.Host.Click(f.Tray.numbers[0].SceneObject);
        Assert.Empty(sounds.Plays);
    }

    [Fact]
    public void The_timer_ticks_once_for_each_of_the_players_last_seconds_only()
    {
        using var f = new BoardFixture();
        var sounds = new RecordingAudio();
        SoundManager boardSound = null!;
        f.Run(() => boardSound = f.Scene.CreateObject("Sound").AddComponent<SoundManager>(s => s.Audio = sounds));
        var game = BoardFixture.Game(turnLength: 8);
        f.Open(game);
        f.StartTurn(game, 3);
        var ticks = new List<int>();
        f.Run(() => f.Timer.onLastSecond.AddListener(ticks.Add));
        // Takes an 8 second turn down to half a second, so the marks 5 to 1 are passed and the
        // turn hasn't run out yet.
        f.Host.Advance(7.5);
        Assert.Equal([5, 4, 3, 2, 1], ticks.Distinct());
        // Frames come far more often than seconds, so a tick raised on each frame would give
        // repeats; equal counts rule that out.
        Assert.Equal(ticks.Count, ticks.Distinct().Count());
        // Filtering by the tick's own handle keeps the sounds of opening the game and starting the
        // turn out of the count.
        var tick = boardSound.Effects[GameSounds.TimerTick].audioClip!.Handle.Id;
        Assert.Equal(ticks.Count, sounds.Plays.Count(p => p.Sound == tick));
    }

    [Fact]
    public void Without_an_audio_device_the_manager_loads_and_plays_silently()
    {
        var silent = new Scene("silent");
        using (silent.Enter())
        {
            // No Audio is assigned, so the manager falls back to a NullAudio that reports itself
            // as unavailable but still accepts sounds.
            var m = silent.CreateObject("S").AddComponent<SoundManager>();
            Assert.False(m.Audio.IsAvailable);
            Assert.Equal(SoundSynth.Effects.Count, m.Effects.Count);
            // Takes the scene instead of a manager, so the play count of 1 also proves that the
            // scene's manager was found.
            SoundManager.Play(silent, GameSounds.Victory);
            Assert.Equal(1, ((NullAudio)m.Audio).PlayCount);
        }
    }
}
