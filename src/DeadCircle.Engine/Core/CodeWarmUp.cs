// Compiles the code of a few namespaces on a worker thread before play first needs it, so the first blast or the
// first frame of play does not stop to compile what it runs. Nothing is run: only compiled.
using System.Reflection;
using System.Runtime.CompilerServices;

namespace DeadCircle.Engine;

public static class CodeWarmUp
{
    static readonly HashSet<string> started = [];
    static readonly object gate = new();

    /// <summary>
    /// Compiles, on a worker thread, every method of the types of <paramref name="assembly"/> whose namespace is
    /// <paramref name="ns"/> (their nested types too). Once per namespace and process; returns the work, or null if
    /// it was started before.
    /// </summary>
    public static Task? Start(Assembly assembly, string ns)
    {
        lock (gate)
            if (!started.Add(assembly.GetName().Name + ":" + ns)) return null;
        return Task.Run(() => Compile(assembly, ns));
    }

    /// <summary>Methods compiled by <see cref="Compile"/> calls so far (for tests).</summary>
    public static int Compiled => Volatile.Read(ref compiled);
    static int compiled;

    static void Compile(Assembly assembly, string ns)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (type.Namespace != ns || type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all)) Prepare(method);
            foreach (var ctor in type.GetConstructors(all)) Prepare(ctor);
        }
    }

    static void Prepare(MethodBase method)
    {
        try
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref compiled);
        }
        catch (Exception)
        {
            // Only speed is lost: the method is compiled when it is first called.
        }
    }
}
