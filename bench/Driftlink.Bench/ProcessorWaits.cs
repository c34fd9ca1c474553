using Microsoft.Win32.SafeHandles;

namespace Driftlink.Bench;

/// <summary>
/// How long this process's threads stood ready to run with no processor to run on (Linux, from each thread's
/// schedstat), read frame by frame without allocating. A frame of the software renderer waits for the last of its
/// threads, so one thread woken late makes the frame late by as much, whatever the frame drew.
/// </summary>
sealed class ProcessorWaits : IDisposable
{
    readonly SafeFileHandle[] threads;
    readonly string[] names;
    readonly long[] marked;
    readonly byte[] buffer = new byte[64];

    /// <summary>The threads alive now; the calling thread is the first.</summary>
    public ProcessorWaits()
    {
        var handles = new List<SafeFileHandle>();
        var found = new List<string>();
        if (OperatingSystem.IsLinux())
        {
            Add(handles, found, "/proc/thread-self");
            // "/proc/thread-self" links to "<pid>/task/<tid>".
            string? self = Path.GetFileName(new DirectoryInfo("/proc/thread-self").LinkTarget);
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
                if (Path.GetFileName(task) != self) Add(handles, found, task);
        }
        threads = [.. handles];
        names = [.. found];
        marked = new long[threads.Length];
    }

    static void Add(List<SafeFileHandle> handles, List<string> names, string task)
    {
        try
        {
            handles.Add(File.OpenHandle(Path.Combine(task, "schedstat")));
            names.Add(File.ReadAllText(Path.Combine(task, "comm")).Trim());
        }
        catch (IOException)
        {
            // The thread ended meanwhile.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Takes each thread's wait so far, for <see cref="Since"/> to measure from.</summary>
    public void Mark()
    {
        for (int i = 0; i < threads.Length; i++) marked[i] = Waited(i);
    }

    /// <summary>Since the mark: the frame thread's wait, and the longest of the other threads' with its name, in ms.</summary>
    public (double frameThread, double longest, string longestName) Since()
    {
        double frameThread = 0, longest = 0;
        string longestName = "";
        for (int i = 0; i < threads.Length; i++)
        {
            double ms = (Waited(i) - marked[i]) / 1e6;
            if (i == 0) frameThread = ms;
            else if (ms > longest) (longest, longestName) = (ms, names[i]);
        }
        return (frameThread, longest, longestName);
    }

    /// <summary>The second of the three numbers in schedstat: nanoseconds spent waiting on a run queue.</summary>
    long Waited(int thread)
    {
        int read;
        try
        {
            read = RandomAccess.Read(threads[thread], buffer, 0);
        }
        catch (IOException)
        {
            return marked[thread];
        }
        int at = 0;
        while (at < read && buffer[at] != ' ') at++;
        long value = 0;
        for (at++; at < read && buffer[at] is >= (byte)'0' and <= (byte)'9'; at++) value = value * 10 + (buffer[at] - '0');
        return value;
    }

    public void Dispose()
    {
        foreach (var handle in threads) handle.Dispose();
    }
}
