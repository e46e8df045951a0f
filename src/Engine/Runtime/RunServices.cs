namespace Engine;

/// <summary>
/// The state one engine run owns beside its scenes: event listeners, the package registry, the
/// client's managers and gates. A service is made on first use and belongs to that engine alone;
/// when the engine shuts down, the disposable ones are disposed, newest first, so a new engine
/// starts from a clean slate. Safe to use from the engine's worker threads.
/// </summary>
public sealed class RunServices
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<object> _created = new();
    private readonly Lock _gate = new();
    private bool _closed;

    internal RunServices(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>The run's service of this type, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new() => Get(static _ => new T());

    /// <summary>The run's service of this type, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<EngineRuntime, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_byType.TryGetValue(typeof(T), out var found)) return (T)found;
            if (_closed) throw new InvalidOperationException($"The engine has shut down; its {typeof(T).Name} is gone.");
        }
        // Made outside the lock: a constructor may ask for other services.
        var made = create(_runtime) ?? throw new InvalidOperationException($"No {typeof(T).Name} was made.");
        lock (_gate)
        {
            if (_byType.TryGetValue(typeof(T), out var raced))
            {
                (made as IDisposable)?.Dispose();
                return (T)raced;
            }
            if (_closed)
            {
                (made as IDisposable)?.Dispose();
                throw new InvalidOperationException($"The engine has shut down; its {typeof(T).Name} is gone.");
            }
            _byType.Add(typeof(T), made);
            _created.Add(made);
            return made;
        }
    }

    /// <summary>The run's service of this type if it has been made; null otherwise.</summary>
    public T? Find<T>() where T : class
    {
        lock (_gate) return _byType.TryGetValue(typeof(T), out var found) ? (T)found : null;
    }

    /// <summary>Disposes the disposable services, newest first; no service is made after this.</summary>
    internal void Close()
    {
        object[] created;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            created = _created.ToArray();
        }
        for (var i = created.Length - 1; i >= 0; i--)
        {
            if (created[i] is IDisposable d) EngineRuntime.Guard(d.Dispose);
        }
    }
}
