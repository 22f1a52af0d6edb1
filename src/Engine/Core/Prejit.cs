using System.Reflection;
using System.Runtime.CompilerServices;

namespace DigEngine;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, once per process,
/// so that the first frames that run them (the first strikes of a full site run hundreds
/// of methods for the first time in one frame) do not wait for the compiler.
/// </summary>
public static class Prejit
{
    private static int started;

    public static void InBackground(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(() => Compile(assemblies)) { IsBackground = true, Name = "prejit", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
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
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception)
                    {
                        // A method that cannot be compiled ahead is compiled when first called.
                    }
                }
            }
        }
    }
}
