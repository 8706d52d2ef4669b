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
        // the generic collections the code keeps in its fields, over its own value types: no precompiled
        // build has their code (it belongs to the runtime's library), so it is always compiled on first use
        var closed = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (stop.IsCancellationRequested) return new Result(methods, failed, clock.Elapsed);
                if (type.IsInterface) continue;
                // generic code shares one body among all its uses over classes: that one is compiled here
                if (type.ContainsGenericParameters)
                {
                    if (type.IsGenericTypeDefinition && SharedUse(type.GetGenericArguments()) is { } uses)
                    {
                        try { closed.Add(type.MakeGenericType(uses)); }
                        catch (ArgumentException) { }
                    }
                    continue;
                }
                MethodBase[] members;
                FieldInfo[] fields;
                try
                {
                    members = [.. type.GetMethods(all), .. type.GetConstructors(all)];
                    fields = type.GetFields(all);
                }
                catch (Exception) { failed++; continue; }
                foreach (var m in members) PrepareOne(m, null, ref methods, ref failed);
                foreach (var f in fields) GatherValueTypeGenerics(f.FieldType, closed);
            }
        }
        foreach (var type in closed)
        {
            if (stop.IsCancellationRequested) break;
            MethodBase[] members;
            try { members = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
            catch (Exception) { failed++; continue; }
            var instantiation = Array.ConvertAll(type.GetGenericArguments(), t => t.TypeHandle);
            foreach (var m in members) PrepareOne(m, instantiation, ref methods, ref failed);
        }
        return new Result(methods, failed, clock.Elapsed);
    }

    static void PrepareOne(MethodBase m, RuntimeTypeHandle[]? instantiation, ref int methods, ref int failed)
    {
        if (m is MethodInfo { IsGenericMethodDefinition: true } generic && !m.IsAbstract)
        {
            // a generic method: its body shared among classes, as for generic types
            if (SharedUse(generic.GetGenericArguments()) is not { } uses) return;
            try { m = generic.MakeGenericMethod(uses); }
            catch (ArgumentException) { return; }
            instantiation = [.. instantiation ?? [], .. Array.ConvertAll(uses, t => t.TypeHandle)];
        }
        if (m.IsAbstract || m.ContainsGenericParameters || m.IsStatic && m.IsConstructor) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            if (instantiation is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            methods++;
        }
        catch (Exception) { failed++; }
    }

    // Classes to stand in for generic parameters, so that the shared body is the one compiled: the
    // parameter's base-class constraint or object; null where a parameter must be a value type.
    static Type[]? SharedUse(Type[] parameters)
    {
        var uses = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraint = p.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            if (p.GetGenericParameterConstraints().Any(c => c.ContainsGenericParameters)) return null;
            uses[i] = constraint ?? typeof(object);
        }
        return uses;
    }

    // Closed generic types with a value type among their arguments (those share no code with other uses),
    // the type itself and the ones nested in its arguments.
    static void GatherValueTypeGenerics(Type type, HashSet<Type> into)
    {
        if (type.IsArray || type.IsByRef || type.IsPointer) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || into.Contains(type)) return;
        var arguments = type.GetGenericArguments();
        foreach (var a in arguments) GatherValueTypeGenerics(a, into);
        if (arguments.Any(a => a.IsValueType)) into.Add(type);
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }
}
