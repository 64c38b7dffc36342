namespace Quillfen.Engine.Core;

/// <summary>Waiting on work started on another thread.</summary>
public static class Tasks
{
    /// <summary>The task's result once it is done, its failure thrown as itself (a content error, say), not wrapped.</summary>
    public static T Await<T>(Task<T> task) => task.GetAwaiter().GetResult();
}
