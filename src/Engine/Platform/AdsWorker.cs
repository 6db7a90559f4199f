namespace Engine;

/// <summary>Where the ads stand-in does what a phone SDK does on its own threads: finishing loads and reporting events.</summary>
public interface IAdsWorker
{
    /// <summary>Queues <paramref name="job"/>; jobs run one at a time, in order, on a thread other than the main thread.</summary>
    void Post(Action job);
}

/// <summary>
/// The ads stand-in's worker: queued jobs run one after another on a thread-pool thread, never
/// on the main thread. They start when the main thread settles the worker before it drains its
/// dispatcher, so a load made in one frame completes, on the worker, between that frame and the
/// next, whatever the speed of the machine: headless runs stay reproducible.
/// </summary>
public sealed class AdsWorker : IAdsWorker, IBackgroundWork
{
    private readonly Queue<Action> _jobs = new();
    private readonly object _lock = new();
    private bool _running;

    public void Post(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (_lock) _jobs.Enqueue(job);
    }

    public bool Settle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_lock)
        {
            if (_jobs.Count == 0 && !_running) return true;
            if (!_running)
            {
                _running = true;
                ThreadPool.UnsafeQueueUserWorkItem(static w => ((AdsWorker)w!).RunJobs(), this);
            }
            while (_running)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_lock, (int)left)) return !_running;
            }
            return true;
        }
    }

    private void RunJobs()
    {
        while (true)
        {
            Action job;
            lock (_lock)
            {
                if (_jobs.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(_lock);
                    return;
                }
                job = _jobs.Dequeue();
            }
            try
            {
                job();
            }
            catch (Exception)
            {
                // Jobs report their own faults; one that slips through must not take the process down with the pool thread.
            }
        }
    }
}
