namespace Cadenzo.Platform;

/// <summary>A running timed sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : ICompletable
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Component? owner) => Owner = owner;

    public Component? Owner { get; }

    public bool IsDone { get; internal set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long WaitFrame;
    internal Func<bool>? Condition;
    internal ICompletable? Awaited;

    public void Stop() => IsDone = true;

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        Until,
        While,
        Completable,
    }
}
