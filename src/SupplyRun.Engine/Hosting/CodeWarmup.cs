using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// Compiles code before its first call, off the main thread, where the runtime compiles code just in time
/// (<c>dotnet run</c>): code that a game first runs late, such as leaving a scene or pausing for an ad, would
/// otherwise be compiled inside the frame that first runs it. Nothing runs: methods are only compiled, no
/// static constructor is called. Where code was compiled ahead of time (the native build) this does nothing.
/// </summary>
public static class CodeWarmup
{
    private const DynamicallyAccessedMemberTypes Declared =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    private const BindingFlags DeclaredHere =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>True where code is compiled just in time, so that preparing it ahead helps.</summary>
    public static bool IsUseful => RuntimeFeature.IsDynamicCodeCompiled;

    /// <summary>
    /// Compiles every method and constructor <paramref name="type"/> declares, but generic ones (compiled for each
    /// set of type arguments when first called). Call it on a worker thread.
    /// </summary>
    public static void PrepareDeclared([DynamicallyAccessedMembers(Declared)] Type type)
    {
        if (!IsUseful || type.ContainsGenericParameters)
        {
            return;
        }

        foreach (var method in type.GetMethods(DeclaredHere))
        {
            Prepare(method);
        }

        foreach (var constructor in type.GetConstructors(DeclaredHere))
        {
            Prepare(constructor);
        }
    }

    /// <summary>
    /// The engine's own code that a game first needs late, after its first scene has run a while: leaving a
    /// scene, pausing and resuming, a modal canvas.
    /// </summary>
    public static void PrepareEngine()
    {
        PrepareDeclared(typeof(SceneManager));
        PrepareDeclared(typeof(Scene));
        PrepareDeclared(typeof(Lifecycle));
        PrepareDeclared(typeof(Behaviour));
        PrepareDeclared(typeof(HostPause));
        PrepareDeclared(typeof(Device.Application));
        PrepareDeclared(typeof(Input.Input));
        PrepareDeclared(typeof(EventSystem));
        PrepareDeclared(typeof(Canvas));
        PrepareDeclared(typeof(Audio.AudioSource));
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime will not prepare this way is compiled at its first call, as without this.
        }
    }
}
