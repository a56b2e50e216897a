using MechMorph.Engine.Audio;

namespace MechMorph.Engine.Tests.Core;

public class AudioClipTests
{
    // The game registers its clips at start and a worker makes them while the mixer may already ask for one.
    [Fact]
    public void AClipMadeOnFirstUse_IsMadeOnce_WhicheverThreadsAskFirst()
    {
        int made = 0;
        var clip = new AudioClip("Tone", () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20); // a slow maker: every asker arrives while it runs
            return new float[22050 * 2];
        }, sampleRate: 22050, channels: 2);
        Assert.Equal(0, made);

        var seen = new float[8][];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = clip.Samples);

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(22050, clip.Frames);
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void AClipMadeOnFirstUse_ChecksItsFormatAtOnce()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Bad", () => new float[1], sampleRate: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Bad", () => new float[1], channels: 3));
    }
}
