/*
 * Pulls one response body from a stream chunk by chunk and puts the bytes in one of three places:
 * a file, an array of the announced length, or a growing memory stream. When pacing is on, a loop
 * pass first re-arms the caller's cancellation source, then reads, checks the size, stores the
 * chunk and checks the rate. Broken limits throw TransferRefusedException, while a stalled read
 * ends as a cancellation whose meaning the caller can take from Why.
 */
using System.Diagnostics;

namespace Cadenzo.Platform;

/// <summary>
/// Reads one answer body under its limits: into memory (sized once when the length is known) or
/// straight into a file; the cap, the whole-transfer deadline and the minimum rate apply while it moves.
/// </summary>
internal sealed class WebTransfer(WebLoader loader, DownloadLimits limits, bool paced)
{
    /// <summary>What the next cancellation of the token would mean, for the error text.</summary>
    public string Why { get; set; } = "";

    public async Task<byte[]> ReadAsync(WebRequest request, Stream stream, long? length, CancellationTokenSource timeout)
    {
        long start = Stopwatch.GetTimestamp();
        // Without an announced length the deadline is worked out for the largest body the cap
        // allows.
        TimeSpan deadline = loader.DeadlineFor(length ?? limits.MaxBytes);
        FileStream? file = limits.SaveTo != null
            ? new FileStream(limits.SaveTo, FileMode.Create, FileAccess.Write, FileShare.None, WebLoader.ChunkSize)
            : null;
        // An announced length of zero or above the cap allocates nothing up front; such a body
        // goes to the growing stream, so a huge announced number cannot reserve memory by itself.
        byte[]? exact = file == null && length is > 0 && length <= limits.MaxBytes ? new byte[length.Value] : null;
        MemoryStream? growing = file == null && exact == null ? new MemoryStream() : null;
        byte[] chunk = new byte[WebLoader.ChunkSize];
        long received = 0;
        long windowStart = start;
        long windowBytes = 0;
        float posted = 0f;
        try
        {
            while (true)
            {
                if (paced)
                {
                    TimeSpan left = deadline - Stopwatch.GetElapsedTime(start);
                    if (left <= TimeSpan.Zero)
                    {
                        throw new TransferRefusedException("the transfer took longer than its deadline of " + Seconds(deadline) + " s");
                    }
                    // The shorter limit is armed and Why is set to match before the read starts.
                    // With 4 s left of the deadline and a 10 s idle timeout, the read gets 4 s and
                    // a cancellation is explained as the deadline.
                    bool deadlineFirst = left < loader.Timeout;
                    Why = deadlineFirst
                        ? "the transfer took longer than its deadline of " + Seconds(deadline) + " s"
                        : "no data for " + Seconds(loader.Timeout) + " s";
                    timeout.CancelAfter(deadlineFirst ? left : loader.Timeout);
                }
                int n = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                // Tested before the chunk is stored, so the block copy below cannot run past the
                // end of the exact array.
                if (received + n > limits.MaxBytes || (exact != null && received + n > exact.Length))
                {
                    throw new TransferRefusedException("the answer is larger than the cap of " + limits.MaxBytes + " bytes");
                }
                if (file != null)
                {
                    await file.WriteAsync(chunk.AsMemory(0, n), timeout.Token).ConfigureAwait(false);
                }
                else if (exact != null)
                {
                    Buffer.BlockCopy(chunk, 0, exact, (int)received, n);
                }
                else
                {
                    growing!.Write(chunk, 0, n);
                }
                received += n;
                if (paced)
                {
                    windowBytes += n;
                    TimeSpan window = Stopwatch.GetElapsedTime(windowStart);
                    // The rate is judged over whole windows and then counted afresh, so a fast
                    // start cannot hide a later stall. A window only closes after a read returns
                    // data, and a body that ends sooner is not judged.
                    if (window >= loader.RateWindow)
                    {
                        double rate = windowBytes / window.TotalSeconds;
                        if (rate < loader.MinBytesPerSecond)
                        {
                            throw new TransferRefusedException("the transfer is too slow (" + rate.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " bytes/s, at least " + loader.MinBytesPerSecond + " needed)");
                        }
                        windowStart = Stopwatch.GetTimestamp();
                        windowBytes = 0;
                    }
                }
                float progress = WebLoader.ProgressOf(received, length);
                // Progress is posted in steps of at least one percent, which keeps small chunks
                // from flooding the loader.
                if (progress - posted >= 0.01f)
                {
                    posted = progress;
                    loader.PostProgress(request, progress);
                }
            }
            if (length is > 0 && received < length)
            {
                // A body cut short must never pass for the whole file.
                throw new TransferRefusedException("the answer ended after " + received + " of the " + length + " bytes it announced");
            }
            if (file != null)
            {
                // Flushes through the system's buffers to the disk before success is reported; the
                // result is empty because the body is in the file.
                file.Flush(true);
                return [];
            }
        }
        finally
        {
            file?.Dispose();
        }
        if (exact != null)
        {
            return received == exact.Length ? exact : exact.AsSpan(0, (int)received).ToArray();
        }
        return growing!.ToArray();
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}
