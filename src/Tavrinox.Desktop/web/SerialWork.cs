using System.Threading.Channels;

namespace Tavrinox.Desktop.Web;

/// <summary>
/// Browser calls made from the main thread, run one after another in the background in the order they were asked for,
/// so the frame loop never waits on the browser and a load always comes before the script that follows it.
/// </summary>
internal sealed class SerialWork
{
    private readonly Channel<Func<Task>> _queue = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<Exception> _failed;
    private readonly Task _runner;
    private int _pending;

    /// <param name="failed">Told of every call that raised; the calls after it still run.</param>
    public SerialWork(Action<Exception> failed)
    {
        _failed = failed;
        _runner = Task.Run(RunAsync);
    }

    /// <summary>Calls queued and not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Post(Func<Task> work)
    {
        Interlocked.Increment(ref _pending);
        if (!_queue.Writer.TryWrite(work))
            Interlocked.Decrement(ref _pending);
    }

    /// <summary>Takes no more calls; the task ends once the queued ones have run.</summary>
    public Task CompleteAsync()
    {
        _queue.Writer.TryComplete();
        return _runner;
    }

    private async Task RunAsync()
    {
        await foreach (var work in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _failed(e);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }
}
