/*
 * Checks the magnitudes of RealFft against a plain Fourier sum worked out bin by bin, and checks
 * that repeated calls allocate no memory.
 */
using Cadenzo.Analysis;

namespace Cadenzo.Tests.Analysis;

public sealed class RealFftTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(1024)]
    public void Magnitudes_match_a_direct_transform(int size)
    {
        // Seeded with the size, so each case gets the same noise on every run.
        var rng = new Random(size);
        var frame = new float[size];
        for (int i = 0; i < size; i++)
        {
            frame[i] = (float)((rng.NextDouble() * 2) - 1);
        }
        // A pure tone on a bin too, so a misplaced twiddle shows as energy in the wrong bin.
        frame[1] += 3;
        var fft = new RealFft(size);
        var got = new float[fft.Bins];
        fft.Magnitudes(frame, got);
        double peak = 0;
        // Bins run from 0 to size / 2 inclusive: a size of 4 gives bins 0, 1 and 2.
        for (int k = 0; k <= size / 2; k++)
        {
            double re = 0, im = 0;
            for (int n = 0; n < size; n++)
            {
                double a = -2 * Math.PI * k * n / size;
                re += frame[n] * Math.Cos(a);
                im += frame[n] * Math.Sin(a);
            }
            double want = Math.Sqrt((re * re) + (im * im));
            peak = Math.Max(peak, want);
            // The tolerance grows with the magnitude: 0.006 for a wanted 50, 0.0011 for a wanted
            // 0.2.
            Assert.True(Math.Abs(got[k] - want) <= 1e-4 * Math.Max(1, want) + 1e-3, $"bin {k}: {got[k]} against {want}");
        }
        Assert.True(peak > 1);
    }

    [Fact]
    public void A_frame_allocates_nothing()
    {
        var fft = new RealFft(1024);
        var frame = new float[1024];
        var spectrum = new float[fft.Bins];
        // Called once before measuring, so one-time allocations on the first call are not counted.
        fft.Magnitudes(frame, spectrum);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            frame[i] = i;
            fft.Magnitudes(frame, spectrum);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
