namespace Vorn.Engine;

/// <summary>Command buffers kept for reuse: <see cref="Get(string)"/> one, record, execute, <see cref="Release"/> it.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> Free = new();

    /// <summary>Buffers made since start.</summary>
    public static int Created { get; private set; }

    /// <summary>An empty buffer with that name.</summary>
    public static CommandBuffer Get(string name)
    {
        if (!Free.TryPop(out var cmd)) { cmd = new CommandBuffer(); Created++; }
        cmd.Name = name ?? "";
        return cmd;
    }

    /// <summary>An empty unnamed buffer.</summary>
    public static CommandBuffer Get() => Get("");

    /// <summary>Gives a buffer back (emptied).</summary>
    public static void Release(CommandBuffer cmd)
    {
        if (cmd is null) return;
        cmd.Clear();
        Free.Push(cmd);
    }
}
