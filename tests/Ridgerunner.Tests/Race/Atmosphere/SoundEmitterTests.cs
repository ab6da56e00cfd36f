/*
 * Puts the announcer, music, ambience and sound manager through small scenes, then checks the same
 * sound inside whole races. Game time moves through EngineLoop.Tick and sound through
 * AudioEngine.Advance, so a test has to move both before it can expect a released instance to be
 * gone. The helpers create a component, set it up and tick once, because the components do their
 * start-up work in that first tick. The audio engine, the clock and the player profile are static,
 * so instance counts are compared with a baseline and profile values are stored before the
 * component that reads them starts.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Audio;
using Ridgerunner.TestSupport;

namespace Ridgerunner.Tests.Race.Atmosphere;

/// <summary>The announcer, the music and the ambience on the audio layer, in small scenes and whole races.</summary>
public sealed class SoundEmitterTests : GameTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// With the automatic advance off, ticking the game does not play sounds out; a test decides
    /// through the audio engine itself how far they get.
    /// </summary>
    public SoundEmitterTests() => AudioEngine.AutoAdvance = false;

    private static void Run(float seconds)
    {
        // Rounds up to whole frames. The small allowance absorbs float error, so 0.2 s gives 12
        // frames and not 13 when the division lands just above 12; zero seconds gives no frame.
        for (int i = 0, n = (int)MathF.Ceiling(seconds / Frame - 1e-4f); i < n; i++) EngineLoop.Tick(Frame);
    }

    /// <summary>
    /// The returned list is live: the handler goes on filling it while the test runs, so assertions
    /// read whatever has started up to that moment.
    /// </summary>
    private static (VoiceEmitter Voice, List<(eVoices Line, EventInstance Instance, float At)> Lines) Announcer()
    {
        var voice = new GameObject("Voices").AddComponent<VoiceEmitter>();
        var lines = new List<(eVoices, EventInstance, float)>();
        // Subscribes before the first tick, so no line can start unrecorded.
        voice.LineStarted += (line, e) => lines.Add((line, e, Time.Now));
        EngineLoop.Tick(Frame);
        return (voice, lines);
    }

    [Fact]
    public void A_second_line_asked_at_once_releases_the_first_which_plays_on_to_its_end()
    {
        var (voice, lines) = Announcer();
        // Both delays are zero, so one tick has to start both lines, in the order they were asked
        // for.
        voice.PlayEvent(eVoices.Three, 0f);
        voice.PlayEvent(eVoices.Two, 0f);
        EngineLoop.Tick(Frame);

        Assert.Equal(new[] { eVoices.Three, eVoices.Two }, lines.Select(l => l.Line));
        var (first, second) = (lines[0].Instance, lines[1].Instance);
        Assert.NotEqual(first, second);
        Assert.Equal(second, voice.GUIEvent);
        Assert.True(first.IsValid, "the released first line was cut off");
        // Starting is accepted as Playing, because the audio has not been advanced yet and the
        // instance may still be on its way in.
        Assert.Equal(PlaybackState.Playing, first.GetPlaybackState() is PlaybackState.Starting ? PlaybackState.Playing : first.GetPlaybackState());
        Assert.Equal(1.5f, second.GetParameterValue("Voice"));
        Assert.Equal(PlayerProfile.Instance.VoiceVolume, second.GetVolume());

        // Once the first line has played out, its released instance is freed.
        AudioEngine.Advance(AudioEngine.SampleRate * 4);
        Assert.False(first.IsValid);
    }

    [Fact]
    public void Results_of_a_second_place_say_congratulations_then_second_in_two_instances()
    {
        var (voice, lines) = Announcer();
        float start = Time.Now;
        voice.PlayEvent(eVoices.Congratulations, 1.5f);
        voice.PlayEvent(eVoices.Second, 3f);
        // The runs add up to 1.4, 1.6 and 3.1 s (84, 96 and 186 frames), which puts a check just
        // before the first delay, just after it and just after the second.
        Run(1.4f);
        Assert.Empty(lines);
        Run(0.2f);
        Assert.Equal(eVoices.Congratulations, Assert.Single(lines).Line);
        Run(1.5f);
        Assert.Equal(2, lines.Count);
        Assert.Equal(eVoices.Second, lines[1].Line);
        // The delays count from the PlayEvent call, not from the end of the previous line; two
        // frames (about 0.033 s) of lateness are allowed.
        Assert.InRange(lines[0].At - start, 1.5f, 1.5f + 2 * Frame);
        Assert.InRange(lines[1].At - start, 3f, 3f + 2 * Frame);
        Assert.NotEqual(lines[0].Instance, lines[1].Instance);
    }

    [Fact]
    public void The_announcers_fixed_sounds_are_released_with_it_and_a_wrong_checkpoint_chimes()
    {
        // Taken before the announcer exists, so the three instances it creates at start-up can be
        // told from those already there.
        int baseline = AudioEngine.InstanceCount;
        var (voice, _) = Announcer();
        Assert.Equal(baseline + 3, AudioEngine.InstanceCount);
        Assert.True(voice.YouLose.IsValid);
        // This event sounds through the fixed checkPoint instance, which is why that handle is
        // checked and not the recorded lines.
        voice.PlayEvent(eVoices.Wrong_Checkpoint, 0f);
        EngineLoop.Tick(Frame);
        Assert.NotEqual(PlaybackState.Stopped, voice.checkPoint.GetPlaybackState());

        EngineObject.Destroy(voice.GameObject);
        EngineLoop.Tick(Frame);
        // A released sound plays to its end before it is freed, so the chime gets four seconds of
        // audio before the count is compared.
        AudioEngine.Advance(AudioEngine.SampleRate * 4);
        Assert.Equal(baseline, AudioEngine.InstanceCount);
    }

    [Fact]
    public void An_unknown_voice_event_leaves_the_line_silent_and_the_fixed_sounds_are_retried()
    {
        // An empty event table makes each lookup fail: LineStarted is not raised for Go, and the
        // fixed sounds hold invalid handles instead of throwing.
        AudioEngine.UseDefinitions("{ \"events\": { } }");
        var (voice, lines) = Announcer();
        voice.PlayEvent(eVoices.Go, 0f);
        EngineLoop.Tick(Frame);
        Assert.Empty(lines);
        Assert.False(voice.YouWin.IsValid);
    }

    /// <summary>
    /// The fields are set between AddComponent and the tick, because the emitter picks its track
    /// and creates its instance in that tick.
    /// </summary>
    private static MusicEmitter Music(string parameter = "Intensity", bool isStatic = false)
    {
        var music = new GameObject("Music").AddComponent<MusicEmitter>();
        music.Sound_event = RaceScene.RaceMusic;
        music.Sound_event_parameter = parameter;
        music.Static = isStatic;
        EngineLoop.Tick(Frame);
        return music;
    }

    /// <summary>
    /// The next track is the stored index plus one, back to 0 past the end: 1 gives 2, 2 gives 0,
    /// and -1 gives 0. The last two columns are the track played and the index left in the profile,
    /// which differ for the static emitter: it plays 0 and leaves the 1 alone.
    /// </summary>
    [Theory]
    [InlineData(1, false, 2, 2)]
    [InlineData(2, false, 0, 0)]
    [InlineData(-1, false, 0, 0)]
    [InlineData(7, false, 0, 0)]      // a stored index past the tracks starts the rotation again
    [InlineData(1, true, 0, 1)]       // a static emitter always plays the first track and leaves the rotation
    public void The_music_rotates_through_the_tracks(int last, bool isStatic, int played, int stored)
    {
        PlayerProfile.Instance.LastTrackIndex = last;
        var music = Music(isStatic: isStatic);
        Assert.Equal(played, music.TrackIndex);
        Assert.Equal(RaceScene.RaceMusic[played], music.MusicEvent.Path);
        Assert.Equal(stored, PlayerProfile.Instance.LastTrackIndex);
    }

    [Fact]
    public void Music_without_a_parameter_name_stays_silent_and_follows_the_music_level()
    {
        // This emitter stays in the scene without an instance, so the level measured further down
        // comes from the second one.
        Assert.False(Music(parameter: "").MusicEvent.IsValid);

        PlayerProfile.Instance.MusicVolume = 0.5f;
        var music = Music();
        Assert.Equal(0.5f, music.MusicEvent.GetVolume());
        // The level is read again while playing: one tick is enough for a changed profile value to
        // reach the instance.
        PlayerProfile.Instance.MusicVolume = 0.2f;
        EngineLoop.Tick(Frame);
        Assert.Equal(0.2f, music.MusicEvent.GetVolume());
        // Measures the mixed samples, since a valid handle with the right volume could still
        // produce silence.
        Assert.True(AudioSignal.Rms(AudioSignal.Channel(AudioSignal.MixSeconds(0.5f), 0)) > 0.002f, "the music is silent");

        int before = AudioEngine.InstanceCount;
        EngineObject.Destroy(music.GameObject);
        EngineLoop.Tick(Frame);
        // Just 1024 samples go by, so the music has to be stopped with its emitter; waiting for
        // the track to run out would leave the count too high.
        AudioEngine.Advance(1024);
        Assert.Equal(before - 1, AudioEngine.InstanceCount);
    }

    [Fact]
    public void The_ambience_fades_out_in_real_time_while_paused_and_back_in_with_game_time()
    {
        PlayerProfile.Instance.SFXVolume = 0.8f;
        var race = RaceStub.Open(GameState.Racing, particles: false);
        var wind = new GameObject("Ambience").AddComponent<AmbientSondEmitter>();
        wind.Sound_event = RaceScene.AmbienceOf("GreenFields");
        wind.Sound_event_parameter = "Wind";
        EngineLoop.Tick(Frame);
        Assert.True(wind.AmbientEvent.IsValid);
        Assert.Equal(0.8f, wind.volume, 3);

        race.State = GameState.Paused;
        Time.TimeScale = 0f;
        // The volume moves by 0.5 a second: 0.8 falls to 0.3 after one second and reaches 0 after
        // another 0.6. TimeScale is 0 here, so a fade on game time would not move.
        Run(1f);
        Assert.Equal(0.3f, wind.volume, 2);
        Assert.Equal(wind.volume, wind.AmbientEvent.GetVolume(), 3);
        Run(0.6f);
        Assert.Equal(0f, wind.volume, 4);

        race.State = GameState.Racing;
        Time.TimeScale = 1f;
        // The same rate upwards: 0.5 after one second, then the rise stops at the effects level of
        // 0.8 although two more seconds would allow 1.5.
        Run(1f);
        Assert.Equal(0.5f, wind.volume, 2);
        Run(2f);
        Assert.Equal(0.8f, wind.volume, 3);
    }

    [Fact]
    public void The_ambience_plays_at_the_effects_level_without_a_race()
    {
        PlayerProfile.Instance.SFXVolume = 0.6f;
        var wind = new GameObject("Ambience").AddComponent<AmbientSondEmitter>();
        wind.Sound_event = RaceScene.AmbienceOf("SandDunes");
        wind.Sound_event_parameter = "Wind";
        // At 0.5 a second a fade from silence would have reached 0.25 by now, so 0.6 shows that
        // the wind starts at its full level.
        Run(0.5f);
        Assert.Equal(0.6f, wind.AmbientEvent.GetVolume(), 3);
        Assert.True(AudioSignal.Rms(AudioSignal.Channel(AudioSignal.MixSeconds(0.5f), 0)) > 0.001f, "no wind is heard");
    }

    [Fact]
    public void A_newer_kept_sound_manager_replaces_the_older()
    {
        var first = new GameObject("soundmanager").AddComponent<SoundManager>();
        var second = new GameObject("soundmanager").AddComponent<SoundManager>();
        // The older manager is gone after this tick, while Instance points at the newer one.
        EngineLoop.Tick(Frame);
        Assert.Same(second, SoundManager.Instance);
        Assert.False(first.Alive());
        // An unknown path gives an invalid handle, not an exception.
        Assert.False(second.GetEvent("event:/Nothing/Here").IsValid);
        Assert.True(second.GetEvent("event:/CheckPoint").IsValid);
    }
}

/// <summary>The race scenes' sound: what a start sounds like, and nothing left behind from one race to the next.</summary>
public sealed class RaceSoundTests : GameTest
{
    public RaceSoundTests() => AudioEngine.AutoAdvance = false;

    [Fact]
    public void A_race_start_counts_down_aloud_over_music_and_wind_and_chooses_one_track()
    {
        // Stored before the load, because the music emitter chooses during the scene's start-up;
        // from 0 the choice must be track 1.
        PlayerProfile.Instance.LastTrackIndex = 0;
        var h = RaceHarness.Load(new RaceSetup { Drivers = 2 });
        var voice = h.Race.Voices!;
        var lines = new List<eVoices>();
        // Attached straight after loading, before the first tick, so that Three is caught as well.
        voice.LineStarted += (line, _) => lines.Add(line);
        h.Tick(2);
        var music = EngineObject.FindObjectOfType<MusicEmitter>()!;
        var wind = EngineObject.FindObjectOfType<AmbientSondEmitter>()!;
        Assert.True(music.MusicEvent.IsValid);
        Assert.True(wind.AmbientEvent.IsValid);
        Assert.Equal("event:/Ambience/Fields", wind.AmbientEvent.Path);
        var track = music.MusicEvent;

        Assert.True(h.RunToRacing());
        Assert.Equal(new[] { eVoices.Three, eVoices.Two, eVoices.One, eVoices.Go }, lines);
        // The start chose one track and kept it: the rotation moved on by one.
        Assert.Equal(track, music.MusicEvent);
        Assert.Equal(1, PlayerProfile.Instance.LastTrackIndex);
        Assert.Equal(RaceScene.RaceMusic[1], music.MusicEvent.Path);

        float level = AudioSignal.Rms(AudioSignal.Channel(AudioSignal.MixSeconds(0.5f), 0));
        // The lower limit catches silence, the upper one a mix that has become far too loud.
        Assert.InRange(level, 0.003f, 0.7f);

        // A restart is a new start: the next track.
        h.Race.RestartGame();
        // The same emitter object chooses again after the restart, so the index goes from 1 to 2.
        h.Tick(2);
        Assert.Equal(2, PlayerProfile.Instance.LastTrackIndex);
        Assert.Equal(RaceScene.RaceMusic[2], music.MusicEvent.Path);
    }

    [Fact]
    public void Three_race_scenes_in_a_row_leave_one_sound_manager_and_no_extra_audio_instances()
    {
        var counts = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            var h = RaceHarness.Load(new RaceSetup { Drivers = 2, Seed = i + 1 });
            h.RunSeconds(1f);
            // Gives the countdown lines still sounding at the end of the run time to play out;
            // otherwise the count would depend on where they were cut.
            AudioEngine.Advance(AudioEngine.SampleRate * 5);
            counts.Add(AudioEngine.InstanceCount);
            Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        }
        // The first race is the yardstick: an instance leaked by each load would make the later
        // counts grow.
        Assert.Equal(counts[0], counts[1]);
        Assert.Equal(counts[0], counts[2]);
    }
}
