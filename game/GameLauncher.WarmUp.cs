using System.Reflection;
using System.Runtime.CompilerServices;
using Chopline.Engine;
using Chopline.Engine.Physics;
using Chopline.Engine.Window;
using Tallowin.Analytics;

namespace Chopline.Game;

// Where the code is compiled as it runs (the build developers run, not the native or trimmed ones, which leave this
// file out), the game's own methods are compiled on a worker while the window opens and the scene loads: the scene's
// first frame and the start of play otherwise stopped to compile a few hundred methods each on the main thread.
public static partial class GameLauncher
{
    private const BindingFlags DeclaredMembers = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    static partial void WarmUpCode()
    {
        new Thread(CompileAll) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
    }

    private static void CompileAll()
    {
        // In the order the start needs them: the scene and its game first, then the rest, then the packages they call.
        var own = new[] { typeof(Scene).Assembly, typeof(GameLauncher).Assembly, typeof(RigidBody).Assembly, typeof(WindowBackend).Assembly, typeof(Analytics).Assembly };
        var packages = own.SelectMany(a => a.GetReferencedAssemblies()).Select(n => n.Name!).Distinct()
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft", StringComparison.Ordinal) && own.All(a => a.GetName().Name != n))
            .Select(Assembly.Load);
        foreach (var assembly in own.Concat(packages))
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (var method in type.GetMethods(DeclaredMembers).Cast<MethodBase>().Concat(type.GetConstructors(DeclaredMembers)))
                {
                    Compile(method);
                }
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // A method the runtime cannot prepare ahead of its first call is simply compiled then.
        }
    }
}
