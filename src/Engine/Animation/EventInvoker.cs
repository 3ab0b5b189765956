using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Animation;

/// <summary>
/// Calls the methods that animation events reach without reflection's per-call costs: one open delegate per method
/// (found through the callable-by-name table), made at its first call and shared by every instance.
/// </summary>
internal static class EventInvoker
{
    private static readonly ConcurrentDictionary<MethodInfo, Action<object, object?>> Cache = new();
    private static readonly MethodInfo NoArgument = typeof(EventInvoker).GetMethod(nameof(MakeNoArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OneArgument = typeof(EventInvoker).GetMethod(nameof(MakeOneArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Invoke(CallableMethod method, object target, object? argument) =>
        Cache.GetOrAdd(method.Method, Make)(target, argument);

    private static Action<object, object?> Make(MethodInfo m)
    {
        var owner = m.DeclaringType!;
        var ps = m.GetParameters();
        var maker = ps.Length == 0 ? NoArgument.MakeGenericMethod(owner) : OneArgument.MakeGenericMethod(owner, ps[0].ParameterType);
        return (Action<object, object?>)maker.Invoke(null, new object[] { m })!;
    }

    private static Action<object, object?> MakeNoArgument<TTarget>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget>>();
        return (target, _) => call((TTarget)target);
    }

    private static Action<object, object?> MakeOneArgument<TTarget, TArgument>(MethodInfo m) where TTarget : class
    {
        var call = m.CreateDelegate<Action<TTarget, TArgument>>();
        return (target, argument) => call((TTarget)target, (TArgument)argument!);
    }
}
