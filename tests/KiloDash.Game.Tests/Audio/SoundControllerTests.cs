/*
 * Checks how SoundController sets up and drives its effect and music entries: one audio source per
 * entry, lookup by name, pitch variation, volume limits, muting and the single instance. A
 * headless host records the audio calls, and the tests compare that record with what they asked
 * for. Create fills the controller's two lists while the component is being added, so its sources
 * are ready as soon as it returns.
 */
using KiloDash.Engine;
using KiloDash.Game.Content;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Audio;

public sealed class SoundControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// host and an empty call record. Dispose then ends that host.
    /// </summary>
    readonly HeadlessHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    List<RecordingAudioBackend.Call> Calls => host.Audio.Calls;

    static AudioClip Clip(string name) => new(name, new float[4410]);

    static Sounds Entry(SoundName name, string clip, float volume = 1f) => new() { name = name, clip = Clip(clip), volume = volume };

    /// <summary>Two effects and two music tracks, each name doubled so "first entry wins" is visible.</summary>
    SoundController Create()
    {
        var go = new GameObject("Sound");
        // The entries go in through the callback because the controller makes its sources during
        // creation. Entries added after AddComponent returned would come too late for that.
        return go.AddComponent<SoundController>(c =>
        {
            // Order matters: tests reach entries by index, and index 0 of each list is the first
            // of a doubled name. Its volume differs from its twin's, as does its clip name, which
            // is what the call record shows.
            c.sounds.Add(Entry(SoundName.Sound_FoodFat, "fat-first", 0.7f));
            c.sounds.Add(Entry(SoundName.Sound_FoodFat, "fat-second"));
            c.sounds.Add(Entry(SoundName.Sound_WinGame, "win"));
            c.musics.Add(Entry(SoundName.Music_GB, "gb-first", 0.5f));
            c.musics.Add(Entry(SoundName.Music_GB, "gb-second"));
            c.musics.Add(Entry(SoundName.Music_Dance, "dance"));
        });
    }

    [Fact]
    public void Creation_gives_every_entry_its_own_silent_source_on_the_controller()
    {
        var c = Create();

        Assert.All(c.sounds.Concat(c.musics), e =>
        {
            Assert.NotNull(e.audio);
            Assert.Same(c.GameObject, e.audio!.GameObject);
            Assert.Same(e.clip, e.audio.Clip);
            Assert.Equal(e.volume, e.audio.Volume);
            Assert.False(e.audio.PlayOnAwake);
            Assert.False(e.audio.Mute);
        });
        // Three effects plus three tracks give six sources. Entries that share a name still must
        // not share a source.
        Assert.Equal(6, c.sounds.Concat(c.musics).Select(e => e.audio).Distinct().Count());
        Assert.All(c.sounds, e => Assert.Equal(1, e.audio!.Priority));
        Assert.All(c.musics, e => Assert.Equal(128, e.audio!.Priority));
        Assert.Empty(Calls);
        Assert.Same(c, SoundController.Instance);
        Assert.True(c.IsSound());
        Assert.True(c.IsMusic());
    }

    [Fact]
    public void The_first_entry_of_a_name_is_the_one_played_and_stopped()
    {
        var c = Create();

        c.PlaySound(SoundName.Sound_FoodFat, false);
        c.PlayMusic(SoundName.Music_GB, true, 0.2f);
        c.StopSound(SoundName.Sound_FoodFat);
        c.StopMusic(SoundName.Music_GB);

        // Stopping uses the same first-match lookup as playing, so it reaches the source that was
        // started and never its twin.
        Assert.Equal(
            [("play", "fat-first"), ("play", "gb-first"), ("stop", "fat-first"), ("stop", "gb-first")],
            Calls.Select(k => (k.Action, k.Clip)));
        Assert.False(c.sounds[1].audio!.IsPlaying);
    }

    [Fact]
    public void Pitch_variation_draws_a_new_pitch_per_play_and_without_it_the_pitch_stays()
    {
        var c = Create();
        var source = c.sounds[0].audio!;
        // An arbitrary value that PlaySound must overwrite; the check for 1 below would prove
        // nothing had it been left alone.
        source.Priority = 50;

        for (int i = 0; i < 40; i++) c.PlaySound(SoundName.Sound_FoodFat, true);
        var pitches = Calls.Select(k => k.Pitch).ToList();
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        // The limit of 30 out of 40 leaves room for a few equal random draws while still failing
        // if the pitch is drawn once and kept.
        Assert.True(pitches.Distinct().Count() > 30, "every play should draw its own pitch");
        Assert.True(pitches.Max() - pitches.Min() > 0.2f, "the draws should spread over the range");
        Assert.Equal(1, source.Priority);

        // Playing without variation does not reset the pitch to 1. It reuses whatever the last
        // varied play left on the source.
        float last = source.Pitch;
        c.PlaySound(SoundName.Sound_FoodFat, false);
        Assert.Equal(last, Calls[^1].Pitch);

        // A fresh effect played without variation keeps its natural pitch.
        c.PlaySound(SoundName.Sound_WinGame, false);
        Assert.Equal(("play", "win", 1f), (Calls[^1].Action, Calls[^1].Clip, Calls[^1].Pitch));
    }

    [Fact]
    public void Playing_a_sound_again_restarts_it()
    {
        var c = Create();
        c.PlaySound(SoundName.Sound_FoodFat, true);
        host.Step(2);
        c.PlaySound(SoundName.Sound_FoodFat, true);

        // The restart shows up as a second play with no stop recorded between the two.
        Assert.Equal(["play", "play"], Calls.Select(k => k.Action));
        Assert.True(c.sounds[0].audio!.IsPlaying);
    }

    /// <summary>
    /// Volumes are held to 0 through 1, so 3 becomes 1 and -1 becomes 0. NaN falls back to the 0.5
    /// that Create gives the first Music_GB entry.
    /// </summary>
    [Theory]
    [InlineData(true, 0.2f, 0.2f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 3f, 1f)]
    [InlineData(true, -1f, 0f)]
    [InlineData(true, float.NaN, 0.5f)] // not a number keeps the authored volume
    public void Play_music_sets_loop_and_volume_and_stores_the_volume(bool loop, float volume, float expected)
    {
        var c = Create();
        c.musics[0].audio!.Priority = 7;

        c.PlayMusic(SoundName.Music_GB, loop, volume);

        var call = Assert.Single(Calls);
        Assert.Equal(("play", "gb-first", loop, expected), (call.Action, call.Clip, call.Loop, call.Volume));
        // The limited value is written back to the entry too, so the authored volume is lost after
        // the first call.
        Assert.Equal(expected, c.musics[0].volume);
        Assert.Equal(128, c.musics[0].audio!.Priority);
    }

    [Fact]
    public void Play_music_stops_nothing_by_itself_and_restarts_a_playing_track()
    {
        var c = Create();
        c.PlayMusic(SoundName.Music_GB, true, 1f);
        c.PlayMusic(SoundName.Music_Dance, true, 1f);
        Assert.True(c.musics[0].audio!.IsPlaying);
        Assert.True(c.musics[2].audio!.IsPlaying);

        // Level start: stop both, then the background loop again, quieter.
        c.StopMusic(SoundName.Music_Dance);
        c.StopMusic(SoundName.Music_GB);
        c.PlayMusic(SoundName.Music_GB, true, 0.2f);

        // The exact list also rules out hidden stops: starting dance records nothing for the first
        // track. Stops carry the volume the source had at that moment, hence 1 until the last play
        // sets 0.2.
        Assert.Equal(
            [("play", "gb-first", 1f), ("play", "dance", 1f), ("stop", "dance", 1f), ("stop", "gb-first", 1f), ("play", "gb-first", 0.2f)],
            Calls.Select(k => (k.Action, k.Clip, k.Volume)));
        Assert.False(c.musics[2].audio!.IsPlaying);
    }

    [Fact]
    public void Names_without_an_entry_in_the_searched_list_do_nothing()
    {
        var c = Create();

        // Effects and music are searched separately, so a name that exists only in the other list
        // counts as missing.
        c.PlaySound(SoundName.Music_GB, true);        // only a music entry
        c.PlayMusic(SoundName.Sound_FoodFat, true, 1); // only an effect entry
        c.PlaySound(SoundName.Button_Click, false);   // no entry at all
        c.PlayMusic((SoundName)99, false, 1);
        c.StopSound(SoundName.Button_Click);
        c.StopMusic(SoundName.Sound_WinGame);
        c.SettingSound();
        c.SettingMusic();

        Assert.Empty(Calls);
        // The first call asked for pitch variation on a music name, so an unchanged pitch of 1
        // shows that it did not reach the music sources.
        Assert.All(c.musics, e => Assert.Equal(1f, e.audio!.Pitch));
    }

    [Fact]
    public void Mute_switches_every_effect_or_every_music_track_only()
    {
        var c = Create();

        c.SoundUpdate(true);
        Assert.All(c.sounds, e => Assert.True(e.audio!.Mute));
        Assert.All(c.musics, e => Assert.False(e.audio!.Mute));
        // Muting does not block playing. The call is still recorded, with the mute state of its
        // source at that time.
        c.PlaySound(SoundName.Sound_WinGame, false);
        c.PlayMusic(SoundName.Music_Dance, true, 1f);

        c.SoundUpdate(false);
        c.MusicUpdate(true);
        Assert.All(c.sounds, e => Assert.False(e.audio!.Mute));
        Assert.All(c.musics, e => Assert.True(e.audio!.Mute));
        c.PlaySound(SoundName.Sound_WinGame, false);
        c.PlayMusic(SoundName.Music_Dance, true, 1f);

        // Each pair is a clip and its mute flag. The flags swap between the two rounds, which
        // shows that the two switches work independently.
        Assert.Equal([("win", true), ("dance", false), ("win", false), ("dance", true)], Calls.Select(k => (k.Clip, k.Mute)));
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_keeps_its_sources()
    {
        var first = Create();
        var second = Create();
        // The duplicate is checked only after a frame has run, which gives its destruction time to
        // complete.
        host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, SoundController.Instance);
        // The duplicate must give up before making any sources; otherwise its entries would hold
        // some here.
        Assert.All(second.sounds, e => Assert.Null(e.audio));
        first.PlaySound(SoundName.Sound_WinGame, false);
        Assert.Equal("win", Assert.Single(Calls).Clip);
    }

    [Fact]
    public void The_library_authors_one_entry_per_name_with_its_own_clip()
    {
        var c = new GameObject("Sound").AddComponent<SoundController>(c => SoundLibrary.Author(c));

        Assert.Equal(SoundLibrary.Effects, c.sounds.Select(e => e.name));
        Assert.Equal(SoundLibrary.Musics, c.musics.Select(e => e.name));
        // Together the two library lists must hold every SoundName exactly once. A new enum value
        // without a library entry fails here, and so does a name listed twice.
        Assert.Equal(Enum.GetValues<SoundName>().Order(), SoundLibrary.Effects.Concat(SoundLibrary.Musics).Order());
        Assert.All(c.sounds.Concat(c.musics), e =>
        {
            // Clips are named after their enum value, which is why the recorded clip names below
            // can be compared with plain SoundName text.
            Assert.Equal(e.name.ToString(), e.clip!.Name);
            Assert.Same(e.clip, e.audio!.Clip);
            Assert.InRange(e.volume, 0.1f, 1f);
        });

        c.PlaySound(SoundName.Sound_FoodFat, true);
        c.PlayMusic(SoundName.Music_GB, true, 0.2f);
        Assert.Equal(["Sound_FoodFat", "Music_GB"], Calls.Select(k => k.Clip));
    }
}
