/*
 * Counts the calls to a callback passed to Texture2D or AudioClip, to pin down when pixels and
 * samples are made, let go and made again. Each test reads, prepares or releases the data and then
 * compares the counter with the number of calls expected. Data that was handed over complete or
 * changed after painting must refuse release, since the callback could not bring it back. The last
 * test runs a host as well, because it follows an audio source over several frames.
 */
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Rendering;

/// <summary>Textures and clips given a painter or a renderer make their data once, when first read.</summary>
public class MadeOnFirstReadTests
{
    [Fact]
    public async Task ATextureIsPaintedOnceByTheFirstReaderAndOthersWaitForIt()
    {
        int painted = 0;
        using var painting = new ManualResetEventSlim();
        var texture = new Texture2D(4, 2, "late", pixels =>
        {
            Interlocked.Increment(ref painted);
            // Holds the painter until the test sets the event, so the readers are caught while the
            // pixels are unfinished.
            painting.Wait();
            Array.Fill(pixels, new Color32(10, 20, 30, 255));
        });
        Assert.Equal(0, painted);

        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => texture.Pixels[^1])).ToArray();
        // Waits for the painter to have been entered; if that never happens the test fails after
        // ten seconds and does not hang.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref painted) == 1, TimeSpan.FromSeconds(10)));
        // A reader that finished here would have returned a pixel before it was painted.
        Assert.All(readers, r => Assert.False(r.IsCompleted));
        painting.Set();
        var seen = await Task.WhenAll(readers);

        Assert.All(seen, p => Assert.Equal(new Color32(10, 20, 30, 255), p));
        Assert.Equal(Color.FromBytes(10, 20, 30, 255), texture.GetPixel(0, 0));
        Assert.Equal(1, painted);
        // Painting on first read does not count as a change, so the version stays at its start.
        Assert.Equal(0, texture.Version);
    }

    [Fact]
    public void AClipIsRenderedOnceWhenItsSamplesOrItsLengthAreFirstRead()
    {
        int rendered = 0;
        var clip = new AudioClip("late", () => { rendered++; return new float[22050]; }, 44100);
        Assert.Equal("late", clip.Name);
        Assert.Equal(0, rendered);
        // 22050 samples at 44100 per second last 0.5 s. Asking for the length is what renders the
        // clip here; the name alone did not.
        Assert.Equal(0.5f, clip.Length);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, rendered);
    }

    // Once the backend holds its own copy, painted and rendered data can go and comes back on the next read.
    [Fact]
    public void PaintedPixelsLetGoArePaintedAgainAndChangedOrGivenOnesAreKept()
    {
        int painted = 0;
        var art = new Texture2D(2, 2, "art", pixels => { painted++; Array.Fill(pixels, new Color32(1, 2, 3, 4)); });
        Assert.False(art.ReleasePixels());   // nothing made yet
        _ = art.Pixels;
        Assert.True(art.ReleasePixels());
        // The read after the release calls the painter a second time and gives the same colour.
        Assert.Equal(new Color32(1, 2, 3, 4), art.Pixels[3]);
        Assert.Equal(2, painted);

        art.SetPixel(0, 0, Color.White);
        art.Apply();
        Assert.False(art.ReleasePixels());   // changed since painting: the only copy of the change
        Assert.Equal(Color.White, art.GetPixel(0, 0));

        // Has no painter, so the pixel written straight into the array exists nowhere else and the
        // release must be refused.
        var plain = new Texture2D(2, 2);
        plain.Pixels[0] = new Color32(9, 9, 9, 9);
        Assert.False(plain.ReleasePixels());
        Assert.Equal(new Color32(9, 9, 9, 9), plain.Pixels[0]);
    }

    [Fact]
    public void ARenderedClipLetGoKeepsItsLengthAndRendersAgainOnlyForItsSamples()
    {
        int rendered = 0;
        var clip = new AudioClip("late", () => { rendered++; return new float[11025]; }, 44100);
        Assert.False(clip.ReleaseSamples());
        // Renders ahead of any read, which gives the next release something to let go.
        clip.Prepare();
        Assert.True(clip.ReleaseSamples());
        clip.Prepare();                      // made once already: not made again ahead of need
        // 11025 / 44100 = 0.25 s. The length outlives the samples, so the counter still stands at
        // 1 after this read.
        Assert.Equal(0.25f, clip.Length);
        Assert.Equal(1, rendered);
        Assert.Equal(11025, clip.Samples.Length);
        Assert.Equal(2, rendered);

        var given = new AudioClip("given", new float[10], 10);
        Assert.False(given.ReleaseSamples());
        Assert.Equal(10, given.Samples.Length);
    }

    [Fact]
    public void PlayingAClipWithoutASpeakerRendersItOnlyWhenAskedWhetherItStillPlays()
    {
        using var host = new HeadlessHost();
        int rendered = 0;
        var clip = new AudioClip("late", () => { rendered++; return new float[44100 / 2]; }, 44100);
        var source = new GameObject("speaker").AddComponent<AudioSource>(s => s.Clip = clip);
        source.Pitch = 2f;
        source.Play();
        host.Step(1);
        Assert.Equal(0, rendered);

        // Whether the source still plays depends on the clip's length, so this question forces the
        // render that Play and Step had put off.
        Assert.True(source.IsPlaying);
        Assert.Equal(1, rendered);
        // Half a second at twice the pitch ends after a quarter of a second.
        host.Step(15);
        Assert.False(source.IsPlaying);
    }
}
