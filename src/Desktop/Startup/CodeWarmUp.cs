using PageLife.Engine;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PageLife.Desktop;

/// <summary>
/// Compiles the app's own code on a background thread once the window is up, so that the frames after a reader's
/// first tap do not stop to compile the content viewers, the page loader and the engine's paths the first time they
/// run. Only methods of the app's assemblies that are not generic are prepared; the rest compile when first used.
/// </summary>
internal static class CodeWarmUp
{
    // The content path first: what the frames after a tap run, then the engine under it, then the window's drawing of
    // it. Of the window's own assembly only the drawing is taken: the rest is mostly the command-line tools, and
    // compiling all of it took about 6 MiB for no frame measurably spared.
    private static readonly Assembly[] Assemblies =
    [
        typeof(PageLife.App.LoadAssetBundle).Assembly,
        typeof(PageLife.Engine.Runtime).Assembly,
    ];

    private static readonly Type[] WindowTypes =
    [
        typeof(RaylibRenderer), typeof(ShapeSet), typeof(ModelCache), typeof(FontAtlas), typeof(GlyphCards),
        typeof(DesktopScreen), typeof(RaylibColours), typeof(CameraNotice), typeof(TrackedCamera),
    ];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts the warm-up once the start-up work has built what the window runs, and passes that on.</summary>
    public static T After<T>(T built, AppServices services)
    {
        Start(services);
        return built;
    }

    /// <summary>Start-up work that starts the warm-up once the window's first frame is on screen (so a run of one frame starts none).</summary>
    public static IStartupWork AfterFirstFrame(AppServices services) => new Later(services);

    /// <summary>
    /// Starts the warm-up on a background thread and returns at once: the content the services read, then the code
    /// and the pictures (without services, the code and the pictures).
    /// </summary>
    public static Thread Start(AppServices? services = null)
    {
        // The services are read here, not on the warm-up thread: others may still be registered meanwhile.
        var content = services is null ? null : ContentWarmUp.For(services);
        // Content first: on a busy machine the rest may still be compiling when a reader first presses, and a first
        // bundle decoded with nothing compiled misses the frame it has.
        var thread = new Thread(() =>
        {
            content?.Run();
            Run();
        })
        { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every method it can on the calling thread; the number compiled.</summary>
    internal static int Run()
    {
        var types = Assemblies.SelectMany(TypesOf).Concat(WindowTypes.SelectMany(WithNested)).ToArray();
        var compiled = types.SelectMany(MethodsOf).Count(TryPrepare);
        compiled += types.SelectMany(GenericWarmUp.SharedGenericMethods).Count(TryPrepare);
        PictureWarmUp.Run();
        return compiled;
    }

    private sealed class Later(AppServices services) : IStartupWork
    {
        private bool started;

        public void AfterFrame(long frames)
        {
            if (started)
                return;
            started = true;
            Start(services);
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes().Where(t => !t.ContainsGenericParameters);
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>().Where(t => !t.ContainsGenericParameters);
        }
    }

    private static IEnumerable<Type> WithNested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Where(t => !t.ContainsGenericParameters).SelectMany(WithNested).Prepend(type);

    private static IEnumerable<MethodBase> MethodsOf(Type type) =>
        type.GetMethods(Declared).Where(m => !m.ContainsGenericParameters).Cast<MethodBase>().Concat(type.GetConstructors(Declared));

    /// <summary>Compiles one method ahead; false when it cannot be (abstract, native, or failing here).</summary>
    internal static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return false;
        try
        {
            if (method is MethodInfo { IsVirtual: true, IsStatic: false } virtualMethod && BoundTo(virtualMethod) is { } call)
                RuntimeHelpers.PrepareDelegate(call);
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // A method that cannot be compiled ahead (a missing native part, a type that does not load) compiles or
            // fails where it is first called, as it would without the warm-up.
            return false;
        }
    }

    // The runtime leaves a method that implements an interface or opens a virtual slot uncompiled when asked for it by
    // its handle (a task's steps, a page's Show, the hooks' first declarations), yet compiles it for a delegate bound
    // to it. The delegate takes the instance first (by reference for a struct's method, as a state machine's).
    private static Delegate? BoundTo(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToList();
        if (parameters.Append(method.ReturnType).Any(t => t.IsByRefLike || t.IsPointer || t.IsFunctionPointer))
            return null;
        parameters.Insert(0, owner.IsValueType ? owner.MakeByRefType() : owner);
        parameters.Add(method.ReturnType);
        return method.CreateDelegate(Expression.GetDelegateType([.. parameters]));
    }
}
