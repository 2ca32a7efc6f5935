using System.Diagnostics;

// With no arguments: start and end, the least a .NET command's start costs.
// "pace N": N empty frames at 60 per second waited for by sleeps alone (never a spin; a frame may start up
// to a millisecond late), the least a paced loop costs the processor.
if (args is ["pace", var n])
{
    int frames = int.Parse(n);
    var clock = Stopwatch.StartNew();
    double due = 0;
    for (int i = 0; i < frames; i++)
    {
        due += 1.0 / 60;
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000));
    }
}
return 0;
