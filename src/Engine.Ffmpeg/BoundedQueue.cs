using Engine.Video;

namespace Engine.Ffmpeg;

/// <summary>
/// A small queue between a reader thread and the main thread: the reader waits while it is full
/// (so a decoder never runs far ahead of the picture), the main thread never waits.
/// </summary>
internal sealed class BoundedQueue<T> where T : class
{
    private readonly Queue<T> _items = new();
    private readonly int _capacity;
    private bool _closed;

    public BoundedQueue(int capacity) => _capacity = capacity;

    /// <summary>Adds an item, waiting for room; false when the queue was closed meanwhile.</summary>
    public bool Add(T item)
    {
        lock (_items)
        {
            while (_items.Count >= _capacity && !_closed) Monitor.Wait(_items);
            if (_closed) return false;
            _items.Enqueue(item);
            return true;
        }
    }

    public T? Peek()
    {
        lock (_items) return _items.Count > 0 ? _items.Peek() : null;
    }

    public T? Take()
    {
        lock (_items)
        {
            if (_items.Count == 0) return null;
            var item = _items.Dequeue();
            Monitor.PulseAll(_items);
            return item;
        }
    }

    public int Count { get { lock (_items) return _items.Count; } }

    /// <summary>Wakes a waiting reader and refuses further items.</summary>
    public void Close()
    {
        lock (_items)
        {
            _closed = true;
            Monitor.PulseAll(_items);
        }
    }
}
