namespace LibVorn;

/// <summary>A process-wide instance made on first use. Main thread only.</summary>
public class Singleton<T> where T : class, new()
{
    public static T instancce;

    /// <summary>The one instance, made on first use.</summary>
    public static T Instance => instancce ??= new T();
}
