using Engine;

namespace TestSupport;

/// <summary>An ads worker the test runs by hand, on a thread of its own, so nothing depends on timing.</summary>
internal sealed class ManualWorker : IAdsWorker
{
    private readonly Queue<Action> _jobs = new();

    public int Pending
    {
        get { lock (_jobs) return _jobs.Count; }
    }

    public void Post(Action job)
    {
        lock (_jobs) _jobs.Enqueue(job);
    }

    /// <summary>Runs every queued job (and those they queue) on a fresh thread and waits for it; returns that thread's id.</summary>
    public int RunOnWorkerThread()
    {
        int id = 0;
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            while (true)
            {
                Action job;
                lock (_jobs)
                {
                    if (_jobs.Count == 0) return;
                    job = _jobs.Dequeue();
                }
                job();
            }
        });
        t.Start();
        t.Join();
        return id;
    }
}
