namespace Engine;

/// <summary>
/// Gives a component class an explicit place in every dispatch, creation handlers included.
/// Lower runs first; the default is 0. Subclasses inherit it unless they carry their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    /// <summary>Creates the attribute.</summary>
    public ExecutionOrderAttribute(int order) => Order = order;

    /// <summary>The order; lower runs first.</summary>
    public int Order { get; }
}

/// <summary>
/// Marks a method that may be reached by name: delayed calls, messages, animation events and
/// platform answers. The method takes no parameter or one int, float, string or object.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class CallableByNameAttribute : Attribute
{
}
