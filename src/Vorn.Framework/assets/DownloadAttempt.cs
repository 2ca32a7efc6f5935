using System.Collections;
using System.Diagnostics;
using LibVorn;
using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// One request of a bundle download, counted while in flight: <see cref="AssetMgr.downloadingNum"/>
/// holds its place and <see cref="AssetMgr.downloadingSize"/> its bytes so far. Both are given back when
/// it completes and also when its routine is stopped (the request is then aborted). A request that
/// receives nothing for <see cref="StallSeconds"/> of wall-clock time is aborted as stalled, so a server
/// that never answers cannot hold a place for ever.
/// </summary>
internal sealed class DownloadAttempt(WebRequest request)
{
    /// <summary>Seconds without a received byte before a request is given up.</summary>
    public static double StallSeconds = 30;

    public WebRequest Request { get; } = request;
    public bool Stalled { get; private set; }

    public bool Succeeded => Request.IsSuccess && !Stalled;

    /// <summary>What went wrong, for the log.</summary>
    public string ErrorText => Stalled ? $"no data received for {StallSeconds:0.###} s" : Request.Error ?? "";

    /// <summary>Sends the request and waits for it, one frame at a time.</summary>
    public IEnumerator SendAndWait()
    {
        AssetMgr.downloadingNum++;
        long received = 0;
        try
        {
            Request.Send();
            yield return null;
            long lastChange = Stopwatch.GetTimestamp();
            while (!Request.IsDone)
            {
                long b = Request.DownloadedBytes;
                if (b > received)
                {
                    AssetMgr.downloadingSize += (int)(b - received);
                    received = b;
                    lastChange = Stopwatch.GetTimestamp();
                }
                else if (!Stalled && Stopwatch.GetElapsedTime(lastChange).TotalSeconds > StallSeconds)
                {
                    Stalled = true;
                    Request.Abort();
                }
                yield return null;
            }
        }
        finally
        {
            AssetMgr.downloadingSize -= (int)received;
            AssetMgr.downloadingNum--;
            if (!Request.IsDone) Request.Abort(); // the routine was stopped
        }
    }
}

/// <summary>Lets a routine wait for work on a worker thread.</summary>
internal sealed class TaskWaitable(Task task) : IWaitable
{
    public bool IsDone => task.IsCompleted;
}
