/*
 * Checks textures whose pixels come from a callback run when Pixels is first read: a good result
 * is kept and shared between threads, and one of the wrong length is refused, so the next read
 * calls again.
 */
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public async Task Pixels_made_when_asked_are_made_once_even_when_two_threads_ask_together()
    {
        var made = 0;
        using var gate = new ManualResetEventSlim();
        var t = Texture.FromPixelsWhenAsked(2, 1, () =>
        {
            Interlocked.Increment(ref made);
            gate.Wait(TimeSpan.FromSeconds(5));
            return new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        }, "later");
        Assert.False(t.HoldsPixels);
        Assert.Equal(0, made);

        var first = Task.Run(() => t.Pixels);
        var second = Task.Run(() => t.Pixels);
        // The closed gate holds the callback open while the delay gives the second thread time to
        // ask as well.
        await Task.Delay(50);
        gate.Set();
        Assert.Same(await first, await second);
        Assert.Equal(1, made);
        Assert.True(t.HoldsPixels);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, t.Pixels);
    }

    [Fact]
    public void Pixels_made_of_the_wrong_size_are_refused_and_asked_for_again()
    {
        var calls = 0;
        // 2 x 2 pixels at four bytes each take 16 bytes, so the first answer of 4 is refused.
        var t = Texture.FromPixelsWhenAsked(2, 2, () => ++calls == 1 ? new byte[4] : new byte[16]);
        Assert.Throws<InvalidOperationException>(() => t.Pixels);
        Assert.False(t.HoldsPixels);
        Assert.Equal(16, t.Pixels!.Length);
        Assert.Equal(2, calls);
    }
}
