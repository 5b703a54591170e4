namespace Mirrix.Engine;

/// <summary>Yielded from a routine: resume on the first frame after the task has completed.</summary>
public sealed class WaitForTask
{
    public WaitForTask(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Task = task;
    }

    public Task Task { get; }
}
