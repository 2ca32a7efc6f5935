using System.Collections;
using LibVorn;
using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>
/// One request of a bundle download, counted while in flight: <see cref="AssetMgr.downloadingNum"/>
/// holds its place and <see cref="AssetMgr.downloadingSize"/> its bytes so far. Both are given back when
/// it completes and also when its routine is stopped (the request is then aborted). The request's stall
/// guard gives it up when nothing arrives for <see cref="StallSeconds"/>, so a server that never answers
/// cannot hold a place for ever; and it is aborted at <c>deadline</c> (a stopwatch timestamp), the end
/// of the update it belongs to.
/// </summary>
internal sealed class DownloadAttempt(WebRequest request, long deadline = long.MaxValue)
{
    /// <summary>Seconds without a received byte before a request is given up.</summary>
    public static double StallSeconds = 30;

    public WebRequest Request { get; } = request;
    public bool Stalled => Request.Stalled;

    public bool Succeeded => Request.IsSuccess;

    /// <summary>What went wrong, for the log.</summary>
    public string ErrorText => Request.Error ?? "";

    /// <summary>Sends the request and waits for it, one frame at a time.</summary>
    public IEnumerator SendAndWait()
    {
        AssetMgr.downloadingNum++;
        long received = 0;
        try
        {
            Request.StallSeconds = StallSeconds;
            Request.Send();
            yield return null;
            while (!Request.IsDone)
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) Request.Abort();
                long b = Request.DownloadedBytes;
                if (b > received)
                {
                    AssetMgr.downloadingSize += (int)(b - received);
                    received = b;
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
