using System.Runtime;
using System.Runtime.CompilerServices;
using Updraft.Engine;

namespace Updraft.Engine.Tests;

public class CodeWarmupTests
{
    // called nowhere else, so their first call here is their first call in the process
    static class Probe
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int BeforeWarmup(int x) => x * 3 + 1;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int AfterWarmup(int x) => x * 5 + 2;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string Named<T>() where T : new() => new T().ToString() ?? "";
    }

    sealed class Payload { public override string ToString() => "payload"; }

    enum Shade { Light, Dark }

    static class Holder
    {
        // a collection over an enum: no precompiled code of it exists anywhere
        public static readonly Dictionary<Shade, int> Counts = new();
    }

    sealed class Box<T> where T : class
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Length(T item) => item.ToString()!.Length;
    }

    [Fact]
    public async Task After_a_pass_the_first_call_of_a_method_compiles_nothing_on_the_calling_thread()
    {
        // the probe itself: a first call compiles on the caller
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Probe.BeforeWarmup(1);
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) > before);

        var pass = await CodeWarmup.PrepareInBackground([typeof(CodeWarmupTests).Assembly]);
        Assert.True(pass.Methods > 10);

        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int v = Probe.AfterWarmup(1);
        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
        Assert.Equal(7, v);

        // generic code too: the body shared by classes, and a field's collection over a value type
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        string named = Probe.Named<Payload>();
        int length = new Box<string>().Length("four");
        Holder.Counts[Shade.Dark] = 1;
        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
        Assert.Equal("payload", named);
        Assert.Equal(4, length);
    }

    [Fact]
    public void The_engine_and_its_physics_prepare_without_a_failure_generic_code_included()
    {
        var pass = CodeWarmup.Prepare([typeof(EngineRuntime).Assembly, typeof(Jitter2.World).Assembly]);
        Assert.True(pass.Methods > 1000);
        Assert.Equal(0, pass.Failed);
    }

    [Fact]
    public void A_cancelled_pass_stops_before_preparing_anything()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        Assert.Equal(0, CodeWarmup.Prepare([typeof(EngineRuntime).Assembly], stop.Token).Methods);
    }
}
