namespace Rollbound.Platform;

/// <summary>
/// The values a game keeps for the whole run of the application (its "static" fields), held by
/// the engine they belong to, so a second engine in the same process starts from a fresh run
/// instead of inheriting the first one's checkpoint, look or music player. Each kind of value
/// lives in one plain class with its start values as field initialisers; <see cref="Reset"/>
/// puts every one of them back to the start of a run in one place.
/// </summary>
public sealed class RunState
{
    private readonly Dictionary<Type, object> values = new();

    /// <summary>This engine's instance of <typeparamref name="T"/>, made with its start values on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (values.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = new T();
        values[typeof(T)] = made;
        return made;
    }

    /// <summary>Back to a fresh start of the application: every value as its class first makes it.</summary>
    public void Reset() => values.Clear();
}
