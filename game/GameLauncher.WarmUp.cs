using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Chopline.Engine;
using Chopline.Engine.Physics;
using Chopline.Engine.Window;
using Tallowin.Analytics;

namespace Chopline.Game;

// Where the code is compiled as it runs (the build developers run, not the native or trimmed ones, which leave this
// file out), the game's own methods are compiled on workers while the window opens and the scene loads: the scene's
// first frame and the start of play otherwise stopped to compile a few hundred methods each on the main thread.
public static partial class GameLauncher
{
    private const BindingFlags DeclaredMembers = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    static partial void WarmUpCode()
    {
        new Thread(StartWorkers) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
    }

    // A few workers share the types, so the packages (the physics steps from the first frame on) do not wait behind
    // the game's many types; most cores are left to the start. With tiered compilation, a virtual method prepared
    // ahead is compiled again at its first call all the same (measured), so interface implementations gain nothing.
    private static void StartWorkers()
    {
        var own = new[] { typeof(Scene).Assembly, typeof(GameLauncher).Assembly, typeof(RigidBody).Assembly, typeof(WindowBackend).Assembly, typeof(Analytics).Assembly };
        var packages = own.SelectMany(a => a.GetReferencedAssemblies()).Select(n => n.Name!).Distinct()
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft", StringComparison.Ordinal) && own.All(a => a.GetName().Name != n))
            .Select(Assembly.Load);
        var types = new ConcurrentQueue<Type>(own.Concat(packages).SelectMany(a => a.GetTypes()));
        for (var i = 0; i < Math.Clamp(Environment.ProcessorCount / 3, 1, 4); i++)
        {
            new Thread(() => CompileAll(types)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" }.Start();
        }
    }

    private static void CompileAll(ConcurrentQueue<Type> types)
    {
        while (types.TryDequeue(out var type))
        {
            if (Shared(type) is not { } compiled)
            {
                continue;
            }
            foreach (var method in compiled.GetMethods(DeclaredMembers).Cast<MethodBase>().Concat(compiled.GetConstructors(DeclaredMembers)))
            {
                Compile(method is MethodInfo { IsGenericMethodDefinition: true } generic ? Shared(generic) : method);
            }
        }
    }

    // A generic type or method is compiled once for all reference types (the runtime shares that code between
    // them); its copies for value types cannot be foreseen and are compiled at their first call.
    private static Type? Shared(Type type) => type.IsGenericTypeDefinition ? Instantiate(() => type.MakeGenericType(Objects(type.GetGenericArguments().Length))) : type;

    private static MethodInfo? Shared(MethodInfo method) => Instantiate(() => method.MakeGenericMethod(Objects(method.GetGenericArguments().Length)));

    private static Type[] Objects(int count) => Enumerable.Repeat(typeof(object), count).ToArray();

    private static T? Instantiate<T>(Func<T> make) where T : class
    {
        try
        {
            return make();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
        {
            // Its constraints rule out plain reference types.
            return null;
        }
    }

    private static void Compile(MethodBase? method)
    {
        if (method == null || method.IsAbstract || method.ContainsGenericParameters || method.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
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
