using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pathora.Platform;

/// <summary>
/// Compiles code on the calling thread before it is first run elsewhere: a service woken in a frame then runs
/// compiled code instead of compiling it in that frame. Only a head start: a method that cannot be prepared is
/// compiled when first called.
/// </summary>
public static class CodeAhead
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Whether the method has code of its own to compile (read from its flags: reading its body would allocate a copy of it).</summary>
    public static bool HasBody(MethodBase m) =>
        !m.IsAbstract && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    /// <summary>The assembly's types that could be loaded.</summary>
    public static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>Every method and constructor the type declares, generic ones aside.</summary>
    public static void Compile(Type t)
    {
        if (t.ContainsGenericParameters) return;
        foreach (var m in t.GetMethods(All))
            if (!m.ContainsGenericParameters) Prepare(m);
        foreach (var c in t.GetConstructors(All)) Prepare(c);
    }

    // Compiled code serves the whole process: a namespace is walked once, by whichever game asks first (the level
    // checker builds a game per core, and each would otherwise wait on the others' compilation of the same methods).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Assembly, string), bool> Walked = new();

    /// <summary>Every method of the assembly's types in the namespace (and the namespaces under it), once per process.</summary>
    public static void Compile(Assembly assembly, string ns)
    {
        if (!Walked.TryAdd((assembly, ns), true)) return;
        foreach (var t in TypesOf(assembly))
            if (t.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal))) Compile(t);
    }

    static void Prepare(MethodBase m)
    {
        if (!HasBody(m)) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception)
        {
        }
    }
}
