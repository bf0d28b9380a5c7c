using System.Reflection;
using System.Runtime.CompilerServices;
using Feria.Engine;

namespace Feria.Desktop.Runtime;

/// <summary>
/// Compiles the methods of the app's assemblies on a background thread, a moment after the window's first frame. The
/// runtime compiles a method on its first call, on the calling thread: the first recognition, code read or table
/// shown would otherwise compile hundreds of methods on the main thread, inside one frame (tens of milliseconds).
/// Generic code is known only when used; the few first uses found compiling much of it (the address test's
/// automaton) are made once on the same thread.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Compiles after <see cref="Delay"/>, so the first frames keep the CPU, and soon enough to be done (about half a
    /// second of a core) before a visitor who skips the walkthrough has aimed at a logo; stops when
    /// <paramref name="stop"/> is cancelled (the run ended).
    /// </summary>
    public static Task Start(Assembly[] assemblies, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        // At the usual priority: a thread held back while it holds the runtime's locks would hold up the main thread.
        return Task.Delay(Delay, stop).ContinueWith(waited =>
        {
            if (waited.IsCanceled)
            {
                return;
            }
            Compile(assemblies, stop);
            UseOnce();
        }, CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    public static TimeSpan Delay { get; } = TimeSpan.FromSeconds(0.5);

    /// <summary>First uses that compile generic code of the libraries: a code read tests its text as an address.</summary>
    private static void UseOnce() => _ = Feria.Engine.Codes.UrlFormat.IsUrlLike("https://feria.example/productos/1");

    /// <summary>
    /// The assemblies of the visitor's roads on the main thread: the app, the engine, the AR engine's deliveries and
    /// the window's drawing.
    /// </summary>
    public static Assembly[] MainThreadAssemblies() =>
    [
        typeof(Feria.App.FeriaApp).Assembly,
        typeof(EngineRuntime).Assembly,
        typeof(Feria.Vision.Ar.ArEngine).Assembly,
        typeof(CodeWarmUp).Assembly,
    ];

    /// <summary>Returns how many methods were compiled.</summary>
    private static int Compile(Assembly[] assemblies, CancellationToken stop)
    {
        var compiled = 0;
        foreach (var type in assemblies.SelectMany(TypesOf))
        {
            if (stop.IsCancellationRequested)
            {
                break;
            }
            if (type.ContainsGenericParameters)
            {
                continue;
            }
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters
                    || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
                    || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
                {
                    continue;
                }
                try
                {
                    // A virtual method has no entry of its own until one is asked for, and without one it is not
                    // prepared: an interface's implementations and the coroutines' steps would compile in a frame.
                    if (method.IsVirtual)
                    {
                        _ = method.MethodHandle.GetFunctionPointer();
                    }
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
                catch (Exception error) when (error is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or InvalidProgramException)
                {
                    // Left to the runtime's first call, as without the warm-up.
                }
            }
        }
        return compiled;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partly)
        {
            return [.. partly.Types.OfType<Type>()];
        }
    }
}
