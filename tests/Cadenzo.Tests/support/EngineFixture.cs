namespace Cadenzo.Tests.Support;

/// <summary>A host with no services beyond the main-thread queue, for engine-only tests.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Log.ToConsole = false;
        Host = new GameHost(new GameServices()) { RealTimeFollowsFrames = true, WaitForWorkers = TestGame.WorkerLimit };
        Host.Scenes.Register("Empty", _ => { });
        Host.Scenes.LoadSceneNow("Empty");
    }

    public GameHost Host { get; }

    public void Dispose() => Host.Dispose();
}
