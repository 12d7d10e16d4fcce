using System.Collections.Concurrent;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The main thread's dispatch context: work posted from anywhere runs at the start of the next frame,
/// on the frame loop's thread, in posting order. Work posted while the queue drains waits a frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext, IFrameSystem
{
    readonly ConcurrentQueue<(SendOrPostCallback d, object state)> queue = new();
    readonly int ownerThread;

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => FrameOrder.MainThread;

    MainThreadContext() => ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>The world's context, installed on first use and made the thread's current context.</summary>
    public static MainThreadContext Of(World world)
    {
        var ctx = world.GetOrAddSystem(static _ => new MainThreadContext());
        SetSynchronizationContext(ctx);
        return ctx;
    }

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object state)
    {
        if (Environment.CurrentManagedThreadId == ownerThread) d(state);
        else throw new InvalidOperationException("Send from another thread would block the frame loop; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;

    public void Tick(World world) => Drain();

    /// <summary>Runs what was posted before this call.</summary>
    public void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.d(item.state); }
            catch (Exception e) { Log.Exception(e, "posted work"); }
        }
    }
}
