namespace Switchback.Engine;

/// <summary>
/// A piece of pure computation a start hook hands to other cores (<see cref="Runtime.HandAside"/>).
/// </summary>
public interface IAsideJob
{
    /// <summary>
    /// The computation, on a worker thread or the main thread. It reads only what nothing changes
    /// before <see cref="Complete"/> and writes only data of its own, so where it runs cannot show.
    /// </summary>
    void Run();

    /// <summary>On the main thread, after <see cref="Run"/>: hands the result to the scene.</summary>
    void Complete();
}

/// <summary>
/// The jobs handed aside in one start pass. Each is queued at once for a few worker threads of the
/// process's own; finishing them, the main thread first runs itself every job no worker has begun
/// (so a busy machine makes the frame no slower than doing the work in line), waits for the rest,
/// then completes them all in the order they were handed.
/// </summary>
/// <remarks>
/// Not the shared thread pool: its idle threads retire after a while, and a restart comes long
/// after the last one, so each restart would wait for threads to be made. These stay, parked.
/// </remarks>
sealed class AsideWork
{
    readonly List<Slot> handed = [];
    readonly Stack<Slot> spare = new();

    public int Pending => handed.Count;

    public void Hand(IAsideJob job)
    {
        var slot = spare.Count > 0 ? spare.Pop() : new Slot();
        slot.Load(job);
        handed.Add(slot);
        Workers.Queue(slot);
    }

    /// <summary>Finishes every handed job; <paramref name="report"/> gets what a job threw, and that job is not completed.</summary>
    public void CompleteAll(Action<Exception> report)
    {
        try
        {
            foreach (var slot in handed)
            {
                slot.TryRun();
            }

            foreach (var slot in handed)
            {
                slot.Wait();
            }

            // Taken off the list before each completion, so one that throws leaves no job behind.
            while (handed.Count > 0)
            {
                var slot = handed[0];
                handed.RemoveAt(0);
                var job = slot.Job!;
                var error = slot.Error;
                slot.Unload();
                spare.Push(slot);
                if (error is not null)
                {
                    report(error);
                }
                else
                {
                    job.Complete();
                }
            }
        }
        finally
        {
            foreach (var slot in handed)
            {
                slot.Wait();
            }

            handed.Clear();
        }
    }

    /// <summary>One handed job and who runs it: the first thread to claim it, a worker or the main thread.</summary>
    sealed class Slot
    {
        const int Waiting = 0;
        const int Running = 1;
        const int Done = 2;

        readonly ManualResetEventSlim done = new(false);
        int state = Done;

        public IAsideJob? Job { get; private set; }

        public Exception? Error { get; private set; }

        public void Load(IAsideJob job)
        {
            Job = job;
            Error = null;
            done.Reset();

            // Published last: a worker that claims the slot sees the job set above.
            Volatile.Write(ref state, Waiting);
        }

        public void Unload() => Job = null;

        public void TryRun()
        {
            if (Interlocked.CompareExchange(ref state, Running, Waiting) != Waiting)
            {
                return;
            }

            try
            {
                Job!.Run();
            }
            catch (Exception e)
            {
                Error = e;
            }
            finally
            {
                Volatile.Write(ref state, Done);
                done.Set();
            }
        }

        public void Wait()
        {
            if (Volatile.Read(ref state) != Done)
            {
                done.Wait();
            }
        }
    }

    /// <summary>
    /// The process's workers, made at the first job: one fewer than the cores, at most four (a scene
    /// hands a handful of jobs at a time).
    /// </summary>
    static class Workers
    {
        static readonly Queue<Slot> Queued = new();
        static readonly SemaphoreSlim Signal = new(0);
        static int started;

        public static void Queue(Slot slot)
        {
            if (Volatile.Read(ref started) == 0 && Interlocked.Exchange(ref started, 1) == 0)
            {
                for (var i = 0; i < Math.Clamp(Environment.ProcessorCount - 1, 1, 4); i++)
                {
                    new Thread(Work) { IsBackground = true, Name = "aside worker" }.Start();
                }
            }

            lock (Queued)
            {
                Queued.Enqueue(slot);
            }

            Signal.Release();
        }

        // A queued slot the main thread ran first is found done and skipped.
        static void Work()
        {
            while (true)
            {
                Signal.Wait();
                Slot? slot;
                lock (Queued)
                {
                    Queued.TryDequeue(out slot);
                }

                slot?.TryRun();
            }
        }
    }
}
