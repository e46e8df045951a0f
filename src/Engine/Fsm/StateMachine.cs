namespace Engine.Fsm;

/// <summary>
/// A finite-state machine whose nodes are named by their type's full name, with a string-keyed
/// blackboard. A change of state exits the old node and enters the new one at once, also when
/// the new node is the current one; a node may change state from inside its own enter.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IStateNode> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _blackboard = new(StringComparer.Ordinal);
    private IStateNode? _current;

    public StateMachine(object owner) => Owner = owner ?? throw new ArgumentNullException(nameof(owner));

    public object Owner { get; }

    /// <summary>Full type name of the current node; empty when none.</summary>
    public string CurrentNode => _current is null ? "" : NameOf(_current.GetType());

    /// <summary>Full type name of the node before the current one; empty when none.</summary>
    public string PreviousNode { get; private set; } = "";

    public static string NameOf(Type nodeType) => nodeType.FullName ?? nodeType.Name;

    public void AddNode<T>() where T : IStateNode, new() => AddNode(new T());

    /// <summary>Registers a node and calls its create callback.</summary>
    public void AddNode(IStateNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var name = NameOf(node.GetType());
        if (_nodes.ContainsKey(name)) throw new InvalidOperationException($"State node '{name}' is already registered.");
        _nodes[name] = node;
        node.OnCreate(this);
    }

    public void Run<T>() where T : IStateNode => Run(NameOf(typeof(T)));

    /// <summary>Makes the entry node current and enters it.</summary>
    public void Run(string entryNode)
    {
        var node = Find(entryNode);
        PreviousNode = CurrentNode;
        _current = node;
        node.OnEnter();
    }

    public void ChangeState<T>() where T : IStateNode => ChangeState(NameOf(typeof(T)));

    public void ChangeState(string nodeName)
    {
        var node = Find(nodeName);
        PreviousNode = CurrentNode;
        _current?.OnExit();
        _current = node;
        node.OnEnter();
    }

    /// <summary>Steps the current node once.</summary>
    public void Update() => _current?.OnUpdate();

    public void SetBlackboardValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _blackboard[key] = value;
    }

    /// <summary>The value under the key; null when the key is missing.</summary>
    public object? GetBlackboardValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _blackboard.TryGetValue(key, out var v) ? v : null;
    }

    private IStateNode Find(string name) =>
        _nodes.TryGetValue(name, out var node) ? node : throw new InvalidOperationException($"State node '{name}' is not registered.");
}
