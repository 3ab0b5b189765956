namespace App;

/// <summary>A process-wide instance of <typeparamref name="T"/>, made on first access and never released.</summary>
public class Singleton<T> where T : class
{
    private static T? instance;

    /// <summary>The one instance.</summary>
    public static T Instance => instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    internal static void Reset() => instance = null;
}
