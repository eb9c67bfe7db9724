using System.Collections.Concurrent;

namespace BibleQuiz.Engine;

/// <summary>One object per type, registered at set-up (any thread) and found by type.</summary>
public sealed class ServiceRegistry
{
    readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>Registers the service under its type, replacing an earlier one.</summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with this engine");

    /// <summary>The registered service, or one made now and registered (first caller wins).</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : (T)services.GetOrAdd(typeof(T), _ => make());
}
