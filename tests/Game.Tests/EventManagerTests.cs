/*
 * Pins down how the event bus delivers: TriggerEvent calls listeners at once, while
 * TriggerEventSync queues the event until Update pumps it. Listeners append to the shared calls
 * list, so it shows both who ran and in what order. The two routes treat types differently: an
 * immediate trigger skips listeners of other types, whereas a queued one calls them and fails.
 * GameEventsTests covers the game's named events and the errors logged in a Debug run when a send
 * fits no listener.
 */
namespace Brimvale.Game.Tests;

public class EventManagerTests : GameTestBase
{
    readonly List<string> calls = new();
    EventManager Bus => EventManager.GetInstance();

    void Plain() => calls.Add("plain");
    void Int(int v) => calls.Add("int " + v);
    void Other(string v) => calls.Add("string " + v);

    [Fact]
    public void Immediate_trigger_reaches_only_listeners_of_exactly_its_types_in_priority_order()
    {
        Bus.AddListener("E", Plain);
        Bus.AddListener<int>("E", Int);
        Bus.AddListener<string>("E", Other);
        Bus.AddListener<object>("E", o => calls.Add("object"));
        // Priority -1 runs before the default although this listener was added later. The object
        // and long listeners stay silent for 7: an int converts to both, but the type must match
        // exactly.
        Bus.AddListener<int>("E", v => calls.Add("first " + v), -1);
        Bus.AddListener<long>("E", v => calls.Add("long"));

        Bus.TriggerEvent("E", 7);
        Assert.Equal(["first 7", "int 7"], calls);

        calls.Clear();
        Bus.TriggerEvent("E", "x");
        Assert.Equal(["string x"], calls);

        calls.Clear();
        Bus.TriggerEvent("E");
        Assert.Equal(["plain"], calls);
    }

    [Fact]
    public void Twice_registered_runs_twice_and_one_removal_with_a_new_delegate_leaves_one()
    {
        Bus.AddListener<int>("E", Int);
        Bus.AddListener<int>("E", Int);
        Bus.TriggerEvent("E", 1);
        // Delegates are equal when their target and method are equal, so a newly made one still
        // matches. A removal takes away one registration, not both.
        Bus.RemoveListener<int>("E", new Action<int>(Int));
        Bus.TriggerEvent("E", 2);
        Assert.Equal(["int 1", "int 1", "int 2"], calls);

        Bus.RemoveListener<int>("E", Int);
        Assert.False(Bus.HasEvent("E"));
        Bus.TriggerEvent("E", 3);
        // Removing a listener that is already gone, or from a name that was never used, must pass
        // quietly.
        Bus.RemoveListener<int>("E", Int);
        Bus.RemoveListener("never", Plain);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Queued_trigger_waits_for_the_pump_and_meets_the_listeners_of_that_moment()
    {
        Bus.TriggerEventSync("E", 5);
        Bus.TriggerEventSync("P");
        Bus.AddListener<int>("E", Int);
        Bus.AddListener("P", Plain);
        Assert.Empty(calls);

        Bus.Update();
        Assert.Equal(["int 5", "plain"], calls);
        Assert.Equal(0, Bus.QueuedCount);
        Bus.Update();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_listener_that_changes_the_list_during_delivery_does_not_disturb_it()
    {
        Action late = () => calls.Add("late");
        // Declared as null first so that the lambda can refer to itself when it unsubscribes. The
        // first trigger still reaches plain and does not reach late, which was added during it.
        // The second trigger runs plain and then late.
        Action first = null;
        first = () => { calls.Add("first"); Bus.RemoveListener("E", first); Bus.AddListener("E", late); };
        Bus.AddListener("E", first);
        Bus.AddListener("E", Plain);

        Bus.TriggerEvent("E");
        Bus.TriggerEvent("E");
        Assert.Equal(["first", "plain", "plain", "late"], calls);
    }

    [Fact]
    public void A_queued_trigger_calls_every_listener_of_its_name_so_a_mismatch_fails_at_the_pump()
    {
        Bus.AddListener("E", Plain);
        Bus.TriggerEventSync("E", 5);
        Assert.ThrowsAny<Exception>(() => Bus.Update());
        // The event leaves the queue before its listeners are called, so one that fails is not
        // tried again at the next pump.
        Assert.Equal(0, Bus.QueuedCount);
    }

    [Fact]
    public void A_failing_queued_listener_reaches_the_pump_caller_and_later_triggers_stay_queued()
    {
        Bus.AddListener<int>("Bad", _ => throw new InvalidOperationException("boom"));
        Bus.AddListener<int>("Good", Int);
        Bus.TriggerEventSync("Bad", 1);
        Bus.TriggerEventSync("Good", 2);

        // The exception ends this pump before "Good" is reached. "Bad" has already left the queue,
        // so the next pump goes straight on to "Good".
        var e = Assert.Throws<InvalidOperationException>(() => Bus.Update());
        Assert.Equal("boom", e.Message);
        Assert.Empty(calls);
        Bus.Update();
        Assert.Equal(["int 2"], calls);
    }

    [Fact]
    public void Triggers_queued_by_a_listener_during_the_pump_wait_for_the_next_pump()
    {
        // The test on v keeps the listener from queuing events for ever. The first pump must stop
        // at the events that were waiting when it began.
        Bus.AddListener<int>("E", v => { calls.Add("got " + v); if (v == 1) Bus.TriggerEventSync("E", 2); });
        Bus.TriggerEventSync("E", 1);
        Bus.Update();
        Assert.Equal(["got 1"], calls);
        Bus.Update();
        Assert.Equal(["got 1", "got 2"], calls);
    }
}

/// <summary>The game's event names with their values, and what a Debug run says of a send nobody hears.</summary>
public class GameEventsTests : GameTestBase
{
    bool Errors(string part) => logs.Any(l => l.Level == Brimvale.Engine.LogLevel.Error && l.Message.Contains(part));

    [Theory]
    [InlineData(RunMode.Debug, true)]
    [InlineData(RunMode.Release, false)]
    public void A_send_nobody_can_hear_is_an_error_in_a_debug_run(RunMode mode, bool reported)
    {
        // The run mode decides whether the two bad sends are logged. Delivery is the same in both
        // modes: 105 arrives once, and the string and the misspelt name reach nobody.
        GameConfig.Create(mode, false);
        var got = new List<int>();
        GameEvents.SummonHero.Listen(got.Add);
        GameEvents.SummonHero.Send(105);
        EventManager.GetInstance().TriggerEvent("SummonHero", "105");   // the wrong value type
        EventManager.GetInstance().TriggerEvent("SumonHero", 105);      // a misspelt name
        GameEvents.StageEnd.Send();                                     // known, nobody listening: no error
        Assert.Equal([105], got);
        Assert.Equal(reported, Errors("\"SummonHero\" was sent as (String) but its listeners take (Int32)"));
        Assert.Equal(reported, Errors("\"SumonHero\" is not one of the game's events"));
        Assert.False(Errors("StageEnd"));
        // This creates a new delegate for got.Add, so the removal depends on delegate equality
        // rather than on keeping the one passed to Listen.
        GameEvents.SummonHero.Unlisten(got.Add);
        Assert.Equal(0, EventManager.GetInstance().ListenerCount("SummonHero"));
    }
}
