using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace DigEngine;

/// <summary>
/// Compiles the methods of the given assemblies on background threads, once per process
/// and assembly, so that the first frames that run them (the first strikes of a full site
/// run hundreds of methods for the first time in one frame) do not wait for the compiler.
/// The work is shared by a few threads so that it is done while the level loads.
/// </summary>
public static class Prejit
{
    private static readonly HashSet<Assembly> queued = [];

    public static void InBackground(params Assembly[] assemblies)
    {
        Assembly[] fresh;
        lock (queued) fresh = assemblies.Where(queued.Add).ToArray();
        if (fresh.Length == 0) return;
        var types = new ConcurrentQueue<Type>(fresh.SelectMany(TypesOf));
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int i = 0; i < threads; i++)
        {
            var thread = new Thread(() => Compile(types)) { IsBackground = true, Name = "prejit", Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }
    }

    private static void Compile(ConcurrentQueue<Type> types)
    {
        while (types.TryDequeue(out var type)) CompileType(type);
    }

    /// <summary>Compiles the methods and constructors declared by <paramref name="type"/>
    /// (not its generic ones, whose instantiations are not known ahead).</summary>
    internal static void CompileType(Type type)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try
            {
                // Asking for the entry point first gives the method the stub that
                // PrepareMethod compiles through: without it, a method whose entry has not
                // been made yet (the interface methods an iterator or a listener
                // implements, among others) is passed over and compiled at its first call.
                method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception)
            {
                // A method that cannot be compiled ahead is compiled when first called.
            }
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}
