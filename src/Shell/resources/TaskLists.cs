namespace Shell.Resources;

/// <summary>The stepping the asset and scene loaders share.</summary>
internal static class TaskLists
{
    /// <summary>Steps every task from the last to the first and removes each one as soon as it is done.</summary>
    public static void StepFromLast<T>(List<T> tasks)
        where T : LoadTask
    {
        for (var i = tasks.Count - 1; i >= 0; i--)
        {
            var task = tasks[i];
            task.Update();
            if (task.isDone)
            {
                tasks.RemoveAt(i);
            }
        }
    }
}
