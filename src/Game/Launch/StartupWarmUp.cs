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
    private static readonly string[] Order = ["Veyra", "QuorraDart", "Lumora.Framework", "Lumora.Privacy", "Platform", "Tessaro.Pocket", "Lumora.CrossPromo"];

    /// <summary>Starts compiling; the task ends when every method was compiled or skipped.</summary>
    public static Task Begin()
    {
        var assemblies = Order.Select(Load).OfType<Assembly>().ToList();
        return Task.Run(() =>
        {
            var methods = assemblies.SelectMany(Methods).ToList();
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            // In order, a few at a time: the methods needed first are ready first.
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(methods, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering), options, Prepare);
        });
    }

    private static Assembly? Load(string name)
    {
        try { return Assembly.Load(name); }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    private static IEnumerable<RuntimeMethodHandle> Methods(Assembly assembly)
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
                yield return method.MethodHandle;
            }
        }
    }

    private static void Prepare(RuntimeMethodHandle method)
    {
        try { RuntimeHelpers.PrepareMethod(method); }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException or MissingMethodException)
        {
            // A method that cannot be compiled ahead is compiled on its first call, as without the warm-up.
        }
    }
}
