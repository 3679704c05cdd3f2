namespace Cadenzo.Platform;

/// <summary>An asynchronous scene load.</summary>
public sealed class AsyncOperation : ICompletable
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0..0.9 while building, 1 when the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation = true;
}
