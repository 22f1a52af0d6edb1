using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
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

    /// <summary>What the warm-up worked out (kept only so that the calls are made).</summary>
    internal static float Warmed { get; private set; }

    /// <summary>
    /// Runs framework code that the frame loop reaches but that is compiled only at its first
    /// call from the game's own code, so that it is compiled at the end of the load rather
    /// than in a frame of play: the part of the vector sine and cosine behind an Euler
    /// rotation that reduces larger angles took 6-10 ms, the first time the sparks of the
    /// workers' arrival bursts tumbled far enough (the first second of play). Called on the
    /// game's thread when play starts (<see cref="Runtime.MarkPlayStarted"/>): called on a
    /// compiling thread while the level loaded, it ran the framework's ready-made code and the
    /// frame loop still compiled its own.
    /// </summary>
    internal static void WarmFramework()
    {
        float sum = 0;
        foreach (float degrees in (ReadOnlySpan<float>)[30f, 300f, 3_000f, 100_000f])
        {
            sum += MathUtil.Euler(degrees, -degrees, degrees * 0.5f).W;
        }
        Warmed = sum;
    }

    private static void Compile(ConcurrentQueue<Type> types)
    {
        while (types.TryDequeue(out var type)) CompileType(type);
    }

    /// <summary>Compiles the methods and constructors declared by <paramref name="type"/>
    /// (not its generic ones, whose instantiations are not known ahead), and the generic
    /// methods they call with their type arguments written out (a dictionary keyed by one of
    /// the game's structs, say), which are otherwise compiled at their first call.</summary>
    internal static void CompileType(Type type)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        var seen = compiledInstantiations ??= [];
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            Compile(method, null);
            foreach (var called in CalledInstantiations(method)) CompileWithHelpers(called, seen);
        }
    }

    [ThreadStatic] private static HashSet<MethodBase>? compiledInstantiations;

    // A generic type's method and, once, the methods of that same type it calls in turn: a
    // list's Add is little more than a call to its own growing step, compiled otherwise at
    // the first add that grows the list.
    private static void CompileWithHelpers(MethodBase method, HashSet<MethodBase> seen)
    {
        if (!seen.Add(method)) return;
        Compile(method, InstantiationOf(method));
        foreach (var helper in CalledInstantiations(method))
        {
            if (helper.DeclaringType == method.DeclaringType) CompileWithHelpers(helper, seen);
        }
    }

    private static void Compile(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            // Asking for the entry point first gives the method the stub that PrepareMethod
            // compiles through: without it, a method whose entry has not been made yet (the
            // interface methods an iterator or a listener implements, among others) is
            // passed over and compiled at its first call.
            if (instantiation == null) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
        }
        catch (Exception)
        {
            // A method that cannot be compiled ahead is compiled when first called.
        }
    }

    private static RuntimeTypeHandle[] InstantiationOf(MethodBase method)
    {
        var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
        return typeArgs.Concat(methodArgs).Select(a => a.TypeHandle).ToArray();
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The generic methods <paramref name="method"/>'s body calls, makes a delegate
    /// of or constructs with, whose every type argument is known: the methods of a closed
    /// generic type and closed generic methods.</summary>
    internal static List<MethodBase> CalledInstantiations(MethodBase method)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception)
        {
            return found;
        }
        if (il == null) return found;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
            if (!OpCodesByValue.TryGetValue(value, out var op)) break;
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    var called = method.Module.ResolveMethod(token, typeArgs, methodArgs);
                    if (called != null && !called.ContainsGenericParameters && !called.IsAbstract &&
                        (called.IsGenericMethod || called.DeclaringType is { IsConstructedGenericType: true }))
                        found.Add(called);
                }
                catch (Exception)
                {
                    // A token that does not resolve here is left to the first call.
                }
            }
            i += OperandSize(op, il, i);
        }
        return found;
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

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
