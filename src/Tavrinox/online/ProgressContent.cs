/*
 * Sends an in-memory byte array as a request body in chunks, reporting progress after a write only
 * when the whole percentage has changed.
 */
using System.Net;

namespace Tavrinox.Online;

/// <summary>A request body of known bytes that reports how much of it has gone out, in whole percent.</summary>
internal sealed class ProgressContent(byte[] bytes, IProgress<int>? progress) : HttpContent
{
    private const int ChunkBytes = 16 * 1024;

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // Starting at -1 lets a first chunk that is still at 0 percent be reported; an empty body
        // reports nothing.
        int lastPercent = -1;
        for (int sent = 0; sent < bytes.Length;)
        {
            int count = Math.Min(ChunkBytes, bytes.Length - sent);
            await stream.WriteAsync(bytes.AsMemory(sent, count), cancellationToken).ConfigureAwait(false);
            sent += count;
            // 100L keeps the product in 64 bits, as an int would overflow beyond about 21 MB;
            // 40,000 bytes report 40, 81 and 100.
            int percent = (int)(100L * sent / bytes.Length);
            if (percent != lastPercent)
            {
                lastPercent = percent;
                progress?.Report(percent);
            }
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = bytes.Length;
        return true;
    }
}
