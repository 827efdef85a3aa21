/*
 * Defines one public class per requested name in a persisted assembly and returns its image as
 * bytes, which a caller hands to Assembly.Load; a null base type means object.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Framework.Tests.Utility;

/// <summary>Builds small real assemblies at run time, for assemblies that load after the type table exists.</summary>
public static class EmittedAssembly
{
    public static byte[] Build(string assemblyName, params (string FullName, Type? BaseType)[] types)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        foreach (var (fullName, baseType) in types)
        {
            var type = module.DefineType(fullName, TypeAttributes.Public | TypeAttributes.Class, baseType ?? typeof(object));
            type.DefineDefaultConstructor(MethodAttributes.Public);
            // Each type has to be created before Save, and its base needs a parameterless
            // constructor for the default one to call.
            type.CreateType();
        }
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
