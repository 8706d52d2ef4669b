using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine;

/// <summary>
/// Compiles the methods of whole assemblies ahead of their first call, on a background thread. A method
/// first called on the main thread is compiled there, inside the frame that calls it: a scene switch that
/// runs a few hundred new methods at once is a visible stall. Prepared on a worker while the loading bar
/// fills, those frames only find the code ready (a precompiled build mostly finds it ready anyway; what it
/// still compiles — generic code over the game's own types — is done here too).
/// </summary>
public static class CodeWarmup
{
    /// <summary>What one pass prepared and how long it took.</summary>
    public readonly record struct Result(int Methods, int Failed, TimeSpan Elapsed);

    /// <summary>
    /// Starts a background thread that prepares every non-generic method and constructor of the
    /// assemblies, in their order; stops early once <paramref name="stop"/> is cancelled.
    /// </summary>
    public static Task<Result> PrepareInBackground(IReadOnlyList<Assembly> assemblies, CancellationToken stop = default)
    {
        var done = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        // a thread of its own, below the main thread: it must never be what a frame waits behind
        var thread = new Thread(() =>
        {
            try { done.SetResult(Prepare(assemblies, stop)); }
            catch (Exception e) { done.SetException(e); }
        })
        {
            IsBackground = true,
            Name = "Code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Prepares the methods of the assemblies on the calling thread.</summary>
    public static Result Prepare(IReadOnlyList<Assembly> assemblies, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        int methods = 0, failed = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (stop.IsCancellationRequested) return new Result(methods, failed, clock.Elapsed);
                // open generic code has no one body to compile; its uses are compiled where they are made
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                MethodBase[] members;
                try { members = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
                catch (Exception) { failed++; continue; }
                foreach (var m in members)
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.IsStatic && m.IsConstructor) continue;
                    if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        methods++;
                    }
                    catch (Exception) { failed++; }
                }
            }
        }
        return new Result(methods, failed, clock.Elapsed);
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }
}
