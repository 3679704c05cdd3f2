using System.Reflection;
using Xunit.Sdk;

namespace Cadenzo.Tests.Support;

/// <summary>
/// Wraps every test. The engine, the running host and the game's singletons are process-wide, so
/// whatever a test leaves behind (a host never disposed, objects made outside a host, background
/// work) is ended here, or by the next host as it starts, and the next test fails naming the test
/// that left it, instead of every later test failing on stale state.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ProcessStateCheckAttribute : BeforeAfterTestAttribute
{
    private static string _previous = "";
    private static GameHost? _hostAtEnd;

    // Runs once the test class is built (its constructor may have made this test's host).
    public override void Before(MethodInfo methodUnderTest)
    {
        string taken = GameHost.TakenOver;
        GameHost.TakenOver = "";
        var left = new List<string>();
        if (_hostAtEnd is { IsDisposed: false } host && host == GameHost.Current)
        {
            left.Add("a game host that was never disposed");
            host.Dispose();
        }
        else if (taken.Length > 0 && _previous.Length > 0)
        {
            left.Add(taken);
        }
        _hostAtEnd = null;
        if (!Workers.WaitIdle(TimeSpan.FromMinutes(2)))
        {
            left.Add(Workers.Pending + " background job(s) still running after two minutes");
        }
        string previous = _previous;
        _previous = methodUnderTest.DeclaringType?.Name + "." + methodUnderTest.Name;
        if (left.Count > 0)
        {
            throw new InvalidOperationException(previous + " left " + string.Join(" and ", left) + " behind (ended before this test)");
        }
    }

    // Runs before the test class is disposed: a host still running here may yet be disposed with it.
    public override void After(MethodInfo methodUnderTest)
    {
        _hostAtEnd = GameHost.Current;
    }
}
