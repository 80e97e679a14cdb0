using System.Diagnostics;

namespace Quaddle.Server.Tree;

/// <summary>
/// Running totals of the write loop's time, in <see cref="Stopwatch"/> ticks: the work of the writes, the commits
/// (writing the log), waiting with a transaction open for more writes; and on the flusher's thread, the flushes of
/// the log to disk and answering after them. Each total is written by one thread only; read at any time for a rough picture.
/// </summary>
public sealed class WriterFigures
{
    private long _batches, _writes, _work, _commit, _waitOpen, _flushes, _flush, _finish;

    public long Batches => Volatile.Read(ref _batches);
    public long Writes => Volatile.Read(ref _writes);
    public TimeSpan Work => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _work));
    public TimeSpan Commit => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _commit));
    public TimeSpan WaitOpen => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _waitOpen));
    public long Flushes => Volatile.Read(ref _flushes);
    public TimeSpan Flush => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _flush));
    public TimeSpan Finish => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _finish));

    internal void Count(int writes, long work, long commit, long waitOpen)
    {
        Volatile.Write(ref _batches, _batches + 1);
        Volatile.Write(ref _writes, _writes + writes);
        Volatile.Write(ref _work, _work + work);
        Volatile.Write(ref _commit, _commit + commit);
        Volatile.Write(ref _waitOpen, _waitOpen + waitOpen);
    }

    internal void Flushed(long flush, long finish)
    {
        Volatile.Write(ref _flushes, _flushes + 1);
        Volatile.Write(ref _flush, _flush + flush);
        Volatile.Write(ref _finish, _finish + finish);
    }

    /// <summary>The figures as one line, over what happened since <paramref name="since"/> (a copy taken earlier).</summary>
    public string Describe(Snapshot since, TimeSpan elapsed)
    {
        var now = Take();
        var batches = Math.Max(1, now.Batches - since.Batches);
        var writes = Math.Max(1, now.Writes - since.Writes);
        double Ms(TimeSpan t) => t.TotalMilliseconds;
        var flushes = Math.Max(1, now.Flushes - since.Flushes);
        var busy = (Ms(now.Work - since.Work) + Ms(now.Commit - since.Commit)) / Ms(elapsed);
        var flusherBusy = (Ms(now.Flush - since.Flush) + Ms(now.Finish - since.Finish)) / Ms(elapsed);
        return FormattableString.Invariant(
            $"{writes / (double)batches:F1} writes per commit, {batches / (double)flushes:F1} commits per flush; per write {Ms(now.Work - since.Work) * 1000 / writes:F0} µs of work and {Ms(now.Finish - since.Finish) * 1000 / writes:F0} µs answering; per commit {Ms(now.Commit - since.Commit) / batches:F2} ms committing and {Ms(now.WaitOpen - since.WaitOpen) / batches:F2} ms waiting for more; per flush {Ms(now.Flush - since.Flush) / flushes:F2} ms; writer busy {busy:P0} (waiting for more {Ms(now.WaitOpen - since.WaitOpen) / Ms(elapsed):P0}), flusher busy {flusherBusy:P0}");
    }

    public readonly record struct Snapshot(long Batches, long Writes, TimeSpan Work, TimeSpan Commit, TimeSpan WaitOpen, long Flushes, TimeSpan Flush, TimeSpan Finish);

    public Snapshot Take() => new(Batches, Writes, Work, Commit, WaitOpen, Flushes, Flush, Finish);
}
