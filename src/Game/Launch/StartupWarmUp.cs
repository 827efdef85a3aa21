using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// Compiles the code of the start-up path on background threads while the session sets up, so the start scene's
/// first frames (the consent screens, the SDK's attribution and ads start) do not stall the main thread compiling
/// it: with quick compilation off, every method is compiled optimised on its first call, up to a millisecond each.
/// Compiling changes nothing the code does; static constructors do not run.
/// </summary>
internal static class StartupWarmUp
{
    /// <summary>The assemblies in the order start-up first needs their code.</summary>
    private static string[] Order => ["Tessaro.Pocket", "Lumora.Privacy", "Platform", "Lumora.Framework", "Lumora.CrossPromo", "Veyra", "QuorraDart"];

    /// <summary>One method to compile; code of generic types and methods comes with the type arguments to make it for.</summary>
    internal readonly record struct Compile(MethodBase Method, RuntimeTypeHandle[]? Instantiation);

    /// <summary>What a warm-up did: methods compiled (or found compiled), methods skipped, and how long it took.</summary>
    public readonly record struct Outcome(int Compiled, int Skipped, TimeSpan Took);

    /// <summary>Starts compiling; the task ends when every method was compiled or skipped.</summary>
    public static Task<Outcome> Begin()
    {
        var assemblies = Order.Select(Load).OfType<Assembly>().ToList();
        return Task.Run(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            var methods = assemblies.SelectMany(Methods).ToList();
            int compiled = 0;
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            // In order, a few at a time: the methods needed first are ready first.
            Parallel.ForEach(Partitioner.Create(methods, EnumerablePartitionerOptions.NoBuffering), options, m =>
            {
                if (Prepare(m)) Interlocked.Increment(ref compiled);
            });
            return new Outcome(compiled, methods.Count - compiled, System.Diagnostics.Stopwatch.GetElapsedTime(start));
        });
    }

    private static Assembly? Load(string name)
    {
        try { return Assembly.Load(name); }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    private static IEnumerable<Compile> Methods(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.OfType<Type>().ToArray(); }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            // Open generic code has no one body to compile; interfaces have none at all.
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.MethodImplementationFlags.HasFlag(MethodImplAttributes.InternalCall)) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                yield return new Compile(method, null);
            }
            if (typeof(IAsyncStateMachine).IsAssignableFrom(type))
                foreach (var builderMethod in AsyncBuilderMethods(type)) yield return builderMethod;
        }
    }

    /// <summary>
    /// The generic code an async method runs through, made for its state machine and its awaiters: its builder's
    /// methods and the box that holds the machine once it first waits. No non-generic method stands for it, and it
    /// is most of what a first await compiles. Found by name: what the runtime does not have is skipped.
    /// </summary>
    internal static IEnumerable<Compile> AsyncBuilderMethods(Type machine)
    {
        const BindingFlags fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        const BindingFlags methods = fields | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var builder = machine.GetField("<>t__builder", fields)?.FieldType;
        if (builder is null || builder.ContainsGenericParameters) yield break;
        var awaiters = machine.GetFields(fields).Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal))
            .Select(f => f.FieldType).Where(a => !a.ContainsGenericParameters && a.IsValueType).Distinct().ToList();
        var builders = new List<Type> { builder };
        // A task without a result is built as a task of the runtime's empty result.
        if (builder == typeof(AsyncTaskMethodBuilder) && typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult") is { } empty)
            builders.Add(typeof(AsyncTaskMethodBuilder<>).MakeGenericType(empty));
        if (builders[^1].IsGenericType && builders[^1].GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>)
            && typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic) is { } box)
        {
            var result = builders[^1].GetGenericArguments()[0];
            Type? made = null;
            try { made = box.MakeGenericType(result, machine); }
            catch (ArgumentException) { }
            if (made is not null)
            {
                var args = new[] { result.TypeHandle, machine.TypeHandle };
                foreach (var m in made.GetMethods(methods).Where(m => !m.IsAbstract && !m.IsGenericMethodDefinition)) yield return new Compile(m, args);
                if (made.TypeInitializer is { } init) yield return new Compile(init, args);
            }
        }
        if (typeof(Task).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore") is { } core)
            builders.Add(core);
        foreach (var type in builders)
        {
            var typeArgs = type.IsGenericType ? type.GetGenericArguments() : [];
            foreach (var method in type.GetMethods(methods))
            {
                if (method.IsAbstract) continue;
                if (!method.IsGenericMethodDefinition)
                {
                    if (type != builder || !type.IsGenericType) continue; // non-generic code is the same for every caller
                    yield return Made(method, typeArgs, []);
                    continue;
                }
                var names = method.GetGenericArguments().Select(a => a.Name).ToArray();
                if (names is ["TStateMachine"]) yield return Made(method, typeArgs, [machine]);
                else if (names is ["TAwaiter"]) foreach (var a in awaiters) yield return Made(method, typeArgs, [a]);
                else if (names is ["TAwaiter", "TStateMachine"]) foreach (var a in awaiters) yield return Made(method, typeArgs, [a, machine]);
            }
        }
    }

    private static Compile Made(MethodInfo method, Type[] typeArgs, Type[] methodArgs) =>
        new(method, typeArgs.Concat(methodArgs).Select(t => t.TypeHandle).ToArray());

    internal static bool Prepare(Compile m)
    {
        try
        {
            if (m.Instantiation is { Length: > 0 } instantiation) RuntimeHelpers.PrepareMethod(m.Method.MethodHandle, instantiation);
            else RuntimeHelpers.PrepareMethod(m.Method.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException or MissingMethodException)
        {
            // A method that cannot be compiled ahead is compiled on its first call, as without the warm-up.
            return false;
        }
    }
}
