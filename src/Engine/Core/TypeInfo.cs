/*
 * Reflects over a type to learn which `Handlers` it overrides, its execution order and which
 * methods may be called by name. `Of` is the way in: it runs the constructor for a type not yet
 * cached and stores the result, which does not change afterwards. World then asks `Has` before
 * dispatching trigger and collision handlers, and `FindCallable` when a call names its method.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The lifecycle handlers a behaviour type may override.</summary>
[Flags]
internal enum Handlers
{
    None = 0,
    /// <summary>
    /// Each name doubles as the method name `FindOverrides` looks up on the type, so renaming a
    /// flag without its Behaviour method leaves that handler undetected.
    /// </summary>
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnTriggerEnter = 1 << 8,
    OnTriggerStay = 1 << 9,
    OnTriggerExit = 1 << 10,
    OnCollisionEnter = 1 << 11,
    OnCollisionStay = 1 << 12,
    OnCollisionExit = 1 << 13,
    OnAnimatorMove = 1 << 14,
    OnAnimatorIK = 1 << 15,
    OnOverlay = 1 << 16,
    OnPointerDown = 1 << 17,
    OnPointerUp = 1 << 18,
    OnPointerClick = 1 << 19,
    OnDrag = 1 << 20,
}

/// <summary>A method reachable by name, with the one parameter type it takes (or none).</summary>
internal sealed record CallableMethod(MethodInfo Method, Type? ParameterType);

/// <summary>
/// Per-type reflection facts, built once per type and shared by every world: which handlers the
/// type overrides, its execution order, and its methods marked callable by name (and only those).
/// </summary>
internal sealed class TypeInfo
{
    private static readonly ConcurrentDictionary<Type, TypeInfo> Cache = new();
    private static readonly Type[] AllowedParameters = { typeof(int), typeof(float), typeof(string), typeof(object) };

    private readonly Dictionary<string, CallableMethod> callables;

    private TypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        callables = new Dictionary<string, CallableMethod>(StringComparer.Ordinal);
        if (typeof(Behaviour).IsAssignableFrom(type)) Overrides = FindOverrides(type);
        // Walks from the derived type up, one level at a time, because reflection on a derived
        // type leaves out its base types' private methods.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<CallableByNameAttribute>(inherit: true) is null) continue;
                var ps = m.GetParameters();
                Type? parameterType = ps.Length == 0 ? null : ps[0].ParameterType;
                // The type must match exactly: a method taking int is kept, one taking double or
                // two parameters is skipped and does not claim its name.
                if (ps.Length > 1 || (parameterType is not null && Array.IndexOf(AllowedParameters, parameterType) < 0)) continue;
                // The first entry for a name stays, so a derived type's method wins over its
                // base's.
                callables.TryAdd(m.Name, new CallableMethod(m, parameterType));
            }
        }
    }

    public int Order { get; }

    public Handlers Overrides { get; }

    public static TypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new TypeInfo(t));

    /// <summary>
    /// True if at least one of the given flags is set; `Handlers.None` gives false.
    /// </summary>
    public bool Has(Handlers h) => (Overrides & h) != 0;

    public CallableMethod? FindCallable(string name) => callables.GetValueOrDefault(name);

    private static Handlers FindOverrides(Type type)
    {
        var result = Handlers.None;
        foreach (Handlers h in Enum.GetValues<Handlers>())
        {
            if (h == Handlers.None) continue;
            var m = type.GetMethod(h.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // Counts only real overrides: the slot must originate in Behaviour, which rules out a
            // `new` method of the same name, and the body must come from a subclass.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                result |= h;
        }
        return result;
    }
}
