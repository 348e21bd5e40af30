using System.Reflection;
using System.Runtime.CompilerServices;
using Switchback.Engine;
using Switchback.Game;

namespace Switchback.Desktop;

/// <summary>
/// Code that only a game over or a restart runs (the old scene's teardown, the new road's takeover
/// of the old one's storage, the game-over screens) would be compiled in the very frame that first
/// needs it: the first restart of a process took twice as long as the later ones. Once the first
/// frame is drawn, a thread of the lowest priority compiles every method of the engine, the game
/// and this program, so those frames find their code ready. It only compiles: nothing of the game
/// runs on it, and a method it cannot compile is compiled when first called, as it would have been.
/// </summary>
public static class CompileAhead
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    static int started;

    /// <summary>Starts the compiling thread, once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        new Thread(CompileAll) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "compile ahead" }.Start();
    }

    static void CompileAll()
    {
        foreach (var assembly in new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly, typeof(CompileAhead).Assembly })
        {
            foreach (var type in TypesOf(assembly))
            {
                // Open generics have no code until they are given their type arguments.
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared))
                {
                    Compile(method);
                }

                foreach (var constructor in type.GetConstructors(Declared & ~BindingFlags.Static))
                {
                    Compile(constructor);
                }
            }
        }
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    static void Compile(MethodBase method)
    {
        // Native calls are bound at their first call, to a library that may not be there, and the
        // runtime makes delegates' own methods: leave them be.
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) != 0)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException)
        {
            // Compiled at its first call instead.
        }
    }
}
