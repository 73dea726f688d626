using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Hosting;

/// <summary>
/// Compiles the game's own code on a worker at launch, while the splash and home show. Without it the first stage of
/// a run compiles every component's methods on the frame thread the first time they run, and its first frames cost
/// several times what the same stage costs when played again (tens of milliseconds each). The framework's own code
/// comes precompiled; only the given assemblies are compiled here, type by type in their order, so the engine and the
/// scenes' components are ready long before PLAY. Nothing is run: no static constructor, no method.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every non-generic method and constructor of <paramref name="assemblies"/> on a
    /// worker; the task gives the number compiled.</summary>
    public static Task<int> Start(params Assembly[] assemblies) => Task.Run(() => CompileAll(assemblies));

    /// <summary>Compiles on the calling thread; returns how many methods and constructors were compiled.</summary>
    public static int CompileAll(IEnumerable<Assembly> assemblies)
    {
        var compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.OfType<Type>().ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && Compile(method)) compiled++;
                foreach (var constructor in type.GetConstructors(Declared))
                    if (Compile(constructor)) compiled++;
            }
        }
        return compiled;
    }

    private static bool Compile(MethodBase method)
    {
        // Extern, runtime-provided and interface-only members have no body to compile.
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if (method.GetMethodBody() is null) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // A method the runtime will not compile ahead (a missing dependency, an unusual signature) is simply
            // compiled when it first runs, as without the warm-up.
            return false;
        }
    }
}
