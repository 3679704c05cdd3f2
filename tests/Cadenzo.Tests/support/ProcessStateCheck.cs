using System.Reflection;
using Xunit.Sdk;

namespace Cadenzo.Tests.Support;

/// <summary>
/// Wraps every test. The engine, the running host and the game's singletons are process-wide, so a
/// host a test leaves running (never disposed) is ended here, or by the next host as it starts, and
/// the next test fails naming the test that left it, instead of every later test failing on stale
/// state. Background work still running is waited for. A harness that fails while it is being built
/// disposes itself; a host left by a test that failed before it ran is ended without a second failure.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ProcessStateCheckAttribute : BeforeAfterTestAttribute
{
    private static string _previous = "";
    private static GameHost? _hostAtEnd;

    // Runs once the test class is built (its constructor may have made this test's host).
    public override void Before(MethodInfo methodUnderTest)
    {
        string? left = null;
        if (_hostAtEnd is { } host)
        {
            if (!host.IsDisposed && host == GameHost.Current)
            {
                left = "a game host that was never disposed";
                host.Dispose();
            }
            else if (host.EndedByNextHost)
            {
                left = "a game host that was never disposed (the next host ended it)";
            }
        }
        _hostAtEnd = null;
        if (!Workers.WaitIdle(TimeSpan.FromMinutes(2)))
        {
            left = (left == null ? "" : left + " and ") + Workers.Pending + " background job(s) still running after two minutes";
        }
        string previous = _previous;
        _previous = methodUnderTest.DeclaringType?.Name + "." + methodUnderTest.Name;
        if (left != null)
        {
            throw new InvalidOperationException(previous + " left " + left + " behind (ended before this test)");
        }
    }

    // Runs before the test class is disposed: a host still running here may yet be disposed with it.
    public override void After(MethodInfo methodUnderTest) => _hostAtEnd = GameHost.Current;
}
