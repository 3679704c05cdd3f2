namespace Cadenzo.Tests.Platform;

/// <summary>The start screen's warm-up worker: it gets through the game's code without stopping on what it cannot compile.</summary>
public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_the_game_methods_and_finishes()
    {
        CodeWarmup.Begin(typeof(GameHost).Assembly, [typeof(DataNote), typeof(int)]);
        Assert.True(CodeWarmup.Wait(TimeSpan.FromMinutes(3)), "the warm-up did not finish");
        // Thousands of methods: every component's steps, the scene builders, the renderer-free engine.
        Assert.True(CodeWarmup.Compiled > 2000, CodeWarmup.Compiled + " methods compiled");
        // A second start does nothing and does not wait.
        CodeWarmup.Begin(typeof(GameHost).Assembly, []);
        Assert.True(CodeWarmup.Wait(TimeSpan.Zero));
    }
}
