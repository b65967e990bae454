using System.Collections.Concurrent;

namespace Pathora.Platform;

/// <summary>
/// Posts continuations to the main thread; the frame loop pumps it once per frame,
/// so an awaited delay resumes inside a frame like any other game code.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    int _mainThreadId = -1;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    /// <summary>How many posted callbacks have run so far (read on the main thread).</summary>
    public long Ran { get; private set; }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void Pump()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            int n = _queue.Count;
            while (n-- > 0 && _queue.TryDequeue(out var item))
            {
                Ran++;
                try
                {
                    item.callback(item.state);
                }
                catch (Exception e)
                {
                    Log.Error("Main-thread task failed: " + e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
