using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cadenzo.Platform;

/// <summary>
/// Compiles the game's methods on a low-priority worker while the start screen shows, so the first
/// lobby and play frames (their components' creation and start steps, first updates and draws) do
/// not wait for the just-in-time compiler (nor the JSON reader's first look at a chart). Song analysis
/// is left out: it runs on workers anyway.
/// </summary>
public static class CodeWarmup
{
    private static Thread? _worker;

    /// <summary>Methods compiled so far (diagnostics, tests).</summary>
    public static int Compiled => _compiled;

    private static int _compiled;

    /// <summary>
    /// Starts compiling the assembly's methods on a background thread, after reading an empty object
    /// of each of <paramref name="jsonTypes"/> (the reader's first use of a type works out its members
    /// and compiles its converters); a second call does nothing.
    /// </summary>
    public static void Begin(Assembly assembly, IReadOnlyList<Type> jsonTypes)
    {
        if (_worker != null)
        {
            return;
        }
        _worker = new Thread(() =>
        {
            foreach (var type in jsonTypes)
            {
                try
                {
                    System.Text.Json.JsonSerializer.Deserialize("{}", type, Json.Options);
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
                {
                    Log.Warn("reading " + type.Name + " could not be prepared: " + e.Message);
                }
            }
            Run(assembly);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        _worker.Start();
    }

    /// <summary>Waits for the worker (tests); true when it finished in time.</summary>
    public static bool Wait(TimeSpan timeout) => _worker == null || _worker.Join(timeout);

    private static void Run(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.Namespace == "Cadenzo.Analysis" || type.IsInterface)
            {
                continue;
            }
            foreach (var method in type.GetMethods(all))
            {
                Prepare(method);
            }
            foreach (var ctor in type.GetConstructors(all))
            {
                if (!ctor.IsStatic)
                {
                    Prepare(ctor);
                }
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref _compiled);
        }
        catch (Exception)
        {
            // A method the runtime will not compile ahead (rare) is compiled on first call as usual.
        }
    }
}
