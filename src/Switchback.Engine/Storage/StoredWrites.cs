using System.Collections.Concurrent;
using System.Diagnostics;

namespace Switchback.Engine;

/// <summary>
/// How a runtime's stored files reach the disk. In line, a write is made before the call returns.
/// Aside (<see cref="RuntimeOptions.WriteAside"/>, the desktop game's setting), the frame only hands
/// over the file's whole new content, and the process's one writer thread makes the same safe write
/// (<see cref="AtomicFile"/>, or the caller's own way through a held folder) while play goes on: a
/// write that flushes to a slow disk no longer holds the frame a game ends in. What the write came to
/// is told on the main thread, at frame step 7 or in <see cref="Finish"/>.
/// </summary>
/// <remarks>
/// Per file the writes land in the order they were asked for; a newer content of a file replaces one
/// still waiting its turn (never the reverse), so a kill loses at most the last moment's writes and
/// every file on disk is a whole version that was asked for. Readers in the process wait for a write
/// of the file they read (<see cref="WaitFor"/>, which <see cref="StoredFile.TryRead"/> does).
/// </remarks>
public sealed class StoredWrites
{
    /// <summary>
    /// How long a quit waits for the files still being written before it gives up on them: a disk
    /// that hangs must not hang the quit. Tests shorten it.
    /// </summary>
    public static TimeSpan QuitBound { get; internal set; } = TimeSpan.FromSeconds(5);

    static readonly Action<string, byte[]> Replace = (path, content) => AtomicFile.WriteAllBytes(path, content);

    /// <summary>Writes in line, for stores made without a runtime.</summary>
    public static StoredWrites InLine { get; } = new(aside: false, _ => { });

    readonly ConcurrentQueue<Job> finished = new();
    readonly Action<Exception> report;

    internal StoredWrites(bool aside, Action<Exception> report)
    {
        Aside = aside;
        this.report = report;
    }

    /// <summary>Writes on the writer thread; false: in line.</summary>
    public bool Aside { get; }

    /// <summary>Writes of this runtime handed over and not yet told on the main thread.</summary>
    public int Unfinished => Volatile.Read(ref unfinished);

    int unfinished;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> the safe way. <paramref name="done"/>
    /// hears the failure (null: written) on the main thread; in line, before this returns. The
    /// content belongs to the write from here on: the caller must not change it.
    /// </summary>
    public void Write(string path, byte[] content, Action<Exception?>? done) => Write(path, content, Replace, done);

    /// <summary>
    /// As above, written by <paramref name="write"/> (called with <paramref name="path"/> and the
    /// content, on the writer thread when aside: it may touch nothing but the disk and its own data).
    /// In line only what a file write throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>)
    /// reaches <paramref name="done"/>; aside any exception does, and one of another kind is also
    /// reported as an error.
    /// </summary>
    public void Write(string path, byte[] content, Action<string, byte[]> write, Action<Exception?>? done)
    {
        if (!Aside)
        {
            Exception? failure = null;
            try
            {
                write(path, content);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }

            done?.Invoke(failure);
            return;
        }

        Interlocked.Increment(ref unfinished);
        Writer.Enqueue(new Job(Path.GetFullPath(path), content, write, done, this));
    }

    /// <summary>
    /// Waits, at most <paramref name="bound"/>, until every write handed over in the process so far
    /// is on disk, then tells this runtime's on the main thread. False when the bound ran out first.
    /// </summary>
    public bool Finish(TimeSpan bound)
    {
        var drained = Writer.Drain(bound);
        Complete();
        return drained;
    }

    /// <summary>Waits, at most <paramref name="bound"/>, until no write of <paramref name="path"/> is waiting or under way.</summary>
    public static bool WaitFor(string path, TimeSpan bound) => Writer.WaitFor(path, bound);

    /// <summary>As <see cref="WaitFor(string, TimeSpan)"/>, bounded as a quit is.</summary>
    public static bool WaitFor(string path) => Writer.WaitFor(path, QuitBound);

    /// <summary>Waits, at most <paramref name="bound"/>, until every write handed over in the process is on disk.</summary>
    public static bool Drain(TimeSpan bound) => Writer.Drain(bound);

    /// <summary>Writes handed over in the whole process and not yet made (waiting or under way).</summary>
    public static int Waiting => Writer.Waiting;

    /// <summary>Main thread: tells each write that has finished (or was replaced by a newer one) what it came to.</summary>
    internal void Complete()
    {
        while (finished.TryDequeue(out var job))
        {
            Interlocked.Decrement(ref unfinished);
            if (job.Replaced)
            {
                continue;
            }

            try
            {
                job.Done?.Invoke(job.Failure);
            }
            catch (Exception e)
            {
                report(e);
            }

            if (job.Failure is { } failure and not (IOException or UnauthorizedAccessException))
            {
                report(failure);
            }
        }
    }

    sealed class Job(string path, byte[] content, Action<string, byte[]> write, Action<Exception?>? done, StoredWrites owner)
    {
        public readonly string Path = path;
        public byte[] Content = content;
        public Action<string, byte[]> Write = write;
        public Action<Exception?>? Done = done;
        public readonly StoredWrites Owner = owner;
        public bool Begun;
        public bool Replaced;
        public Exception? Failure;
    }

    /// <summary>The process's one writer thread, made at the first write handed over.</summary>
    static class Writer
    {
        static readonly object Gate = new();
        static readonly Queue<Job> Queue = new();

        // The newest write of each file, waiting or under way: what a newer one may replace, and what readers wait for.
        static readonly Dictionary<string, Job> Latest = new(StringComparer.Ordinal);
        static Thread? thread;
        static int waiting;

        public static int Waiting
        {
            get
            {
                lock (Gate)
                {
                    return waiting;
                }
            }
        }

        public static void Enqueue(Job job)
        {
            lock (Gate)
            {
                if (Latest.TryGetValue(job.Path, out var queued) && !queued.Begun && queued.Owner == job.Owner)
                {
                    // Its turn comes once, with the newest content; the replaced write is told nothing.
                    (queued.Content, job.Content) = (job.Content, queued.Content);
                    (queued.Write, job.Write) = (job.Write, queued.Write);
                    (queued.Done, job.Done) = (job.Done, queued.Done);
                    job.Replaced = true;
                    job.Owner.finished.Enqueue(job);
                    return;
                }

                Latest[job.Path] = job;
                Queue.Enqueue(job);
                waiting++;
                if (thread is null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = "stored file writer" };
                    thread.Start();
                }

                Monitor.PulseAll(Gate);
            }
        }

        public static bool WaitFor(string path, TimeSpan bound)
        {
            if (Volatile.Read(ref waiting) == 0)
            {
                return true;
            }

            var key = System.IO.Path.GetFullPath(path);
            return WaitUntil(() => !Latest.ContainsKey(key), bound);
        }

        public static bool Drain(TimeSpan bound) => Volatile.Read(ref waiting) == 0 || WaitUntil(() => waiting == 0, bound);

        static bool WaitUntil(Func<bool> done, TimeSpan bound)
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(bound.TotalSeconds * Stopwatch.Frequency);
            lock (Gate)
            {
                while (!done())
                {
                    var left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0)
                    {
                        return false;
                    }

                    Monitor.Wait(Gate, TimeSpan.FromSeconds(Math.Min((double)left / Stopwatch.Frequency, 1.0)));
                }

                return true;
            }
        }

        static void Run()
        {
            while (true)
            {
                Job job;
                lock (Gate)
                {
                    while (Queue.Count == 0)
                    {
                        Monitor.Wait(Gate);
                    }

                    job = Queue.Dequeue();
                    job.Begun = true;
                }

                try
                {
                    job.Write(job.Path, job.Content);
                }
                catch (Exception e)
                {
                    // Told on the main thread; nothing thrown here may end the thread or the process.
                    job.Failure = e;
                }

                // Told before the waiters wake, so a quit that drained finds the result.
                job.Owner.finished.Enqueue(job);
                lock (Gate)
                {
                    if (Latest.TryGetValue(job.Path, out var latest) && latest == job)
                    {
                        Latest.Remove(job.Path);
                    }

                    waiting--;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }
}
