using Vorn.Engine;

namespace LibVornNoLua;

/// <summary>Lets a routine wait for work on a worker thread.</summary>
internal sealed class TaskWaitable(Task task) : IWaitable
{
    public bool IsDone => task.IsCompleted;
}
