/*
 * Exercises the static EventBus: which listeners a send reaches, in what order, and how
 * registrations are removed. The static calls act on the engine that is current, so the harness
 * field has to exist before a test touches the bus. Listeners append to _log, and the order of its
 * entries is the evidence most tests compare.
 */
using Engine.Events;
using TestSupport;

namespace Engine.Tests;

public class Ping : IEventMessage { }
public sealed class LoudPing : Ping { }
public sealed class Pong : IEventMessage { }

public sealed class EventBusTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly List<string> _log = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// LoudPing derives from Ping, yet the Ping listener stays silent for it: matching uses the
    /// exact type, not inheritance. A Pong without listeners is simply ignored.
    /// </summary>
    [Fact]
    public void A_send_reaches_only_the_listeners_of_the_exact_type()
    {
        EventBus.AddListener<Ping>(m => _log.Add("ping:" + m.GetType().Name));
        EventBus.AddListener<LoudPing>(m => _log.Add("loud:" + m.GetType().Name));

        EventBus.SendMessage(new LoudPing());
        EventBus.SendMessage(new Ping());
        EventBus.SendMessage(new Pong());

        Assert.Equal(["loud:LoudPing", "ping:Ping"], _log);
    }

    [Fact]
    public void A_send_from_inside_a_listener_is_delivered_before_the_outer_send_returns()
    {
        EventBus.AddListener<Ping>(_ =>
        {
            _log.Add("ping-in");
            EventBus.SendMessage(new Pong());
            _log.Add("ping-out");
        });
        EventBus.AddListener<Pong>(_ => _log.Add("pong"));

        EventBus.SendMessage(new Ping());
        _log.Add("returned");

        Assert.Equal(["ping-in", "pong", "ping-out", "returned"], _log);
    }

    [Fact]
    public void The_bus_initialises_once_and_keeps_listeners_added_before()
    {
        EventBus.AddListener<Ping>(_ => _log.Add("early"));
        EventBus.Initialize();
        Assert.True(EventBus.IsInitialized);
        // A second Initialize on the same engine throws instead of resetting the bus.
        Assert.Throws<InvalidOperationException>(EventBus.Initialize);

        EventBus.SendMessage(new Ping());
        Assert.Equal(["early"], _log);
    }

    [Fact]
    public void Each_engine_has_its_own_listeners_and_initialisation()
    {
        EventBus.Initialize();
        var mine = EventBus.AddListener<Ping>(_ => _log.Add("first engine"));

        // Creating another harness makes its engine current, so the static calls in this block
        // reach a fresh, uninitialised bus.
        using (var second = new EngineHarness())
        {
            Assert.False(EventBus.IsInitialized);
            EventBus.Initialize();
            EventBus.AddListener<Ping>(_ => _log.Add("second engine"));
            EventBus.SendMessage(new Ping());
            // A registration goes back to the bus it was made on, whichever engine runs now.
            EventBus.RemoveListener(mine);
            // The count is still 1 because removing the first engine's registration left this bus
            // alone.
            Assert.Equal(1, EventBus.ListenerCount(typeof(Ping)));
        }

        // The first engine must be made current again, or the checks below would not reach its
        // bus.
        _h.Runtime.MakeCurrent();
        EventBus.SendMessage(new Ping());
        Assert.Equal(["second engine"], _log);
        Assert.True(EventBus.IsInitialized);
        Assert.Equal(0, EventBus.ListenerCount(typeof(Ping)));
    }

    [Fact]
    public void A_group_removes_exactly_the_registrations_it_made()
    {
        Action<IEventMessage> shared = m => _log.Add("shared");
        var first = new EventGroup();
        var second = new EventGroup();
        first.AddListener<Ping>(shared);
        first.AddListener<Pong>(_ => _log.Add("first-pong"));
        second.AddListener<Ping>(shared);
        // The same delegate is now registered three times. Removal goes by registration, not by
        // delegate, so emptying the first group leaves two calls of it.
        var direct = EventBus.AddListener<Ping>(shared);

        first.RemoveAllListener();
        EventBus.SendMessage(new Ping());
        EventBus.SendMessage(new Pong());
        Assert.Equal(["shared", "shared"], _log);
        Assert.Equal(0, first.Count);

        first.RemoveAllListener(); // emptying twice is harmless
        second.RemoveAllListener();
        EventBus.RemoveListener(direct);
        EventBus.RemoveListener(direct);
        Assert.Equal(0, EventBus.ListenerCount(typeof(Ping)));
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_during_a_send_is_not_called()
    {
        // Declared ahead of its value because the first listener captures it; it is assigned
        // before the send, so the listener never sees null.
        EventBus.Registration? later = null;
        // The listener added here is not called either: a send does not reach listeners registered
        // while it runs.
        EventBus.AddListener<Ping>(_ => { _log.Add("first"); EventBus.RemoveListener(later!); EventBus.AddListener<Ping>(_ => _log.Add("added")); });
        later = EventBus.AddListener<Ping>(_ => _log.Add("later"));

        EventBus.SendMessage(new Ping());
        Assert.Equal(["first"], _log);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => EventBus.SendMessage(null!));
        Assert.Throws<ArgumentNullException>(() => EventBus.AddListener<Ping>(null!));
        // string does not implement IEventMessage, so it is refused as a message type.
        Assert.Throws<ArgumentException>(() => EventBus.AddListener(typeof(string), _ => { }));
    }
}
