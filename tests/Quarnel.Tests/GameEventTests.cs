/*
 * Tests two separate message systems: GameSystem's named events and GameNotification's channels.
 * Events are held as lists of callbacks per name, and the dispatch tests fix what happens when a
 * callback changes the list or throws. Notifications pair keys with values in a Hashtable, publish
 * to a channel's subscribers in order, and can drop subscriptions by owner in two stages, Clear
 * and then Flush. Both are reached through static members, so the constructor resets the game
 * statics before each test.
 */
namespace Quarnel.Tests;

[Collection("GameStatics")]
public class GameEventTests
{
    public GameEventTests() => GameStatics.Reset();

    /// <summary>
    /// Each mention of OnEvent on an instance makes a new delegate, and delegates are equal when
    /// target and method are equal. That lets these tests remove a handler without keeping the
    /// delegate.
    /// </summary>
    sealed class Listener
    {
        public readonly List<string> Log = new();
        public readonly string Name;
        public Listener(string name) => Name = name;
        public void OnEvent(object? param) => Log.Add(Name + ":" + param);
    }

    [Fact]
    public void The_same_handler_is_registered_once_per_name_and_a_fresh_delegate_removes_it()
    {
        var l = new Listener("a");
        Assert.True(GameSystem.AddGameEvent("OnCoinChanged", l.OnEvent));
        Assert.False(GameSystem.AddGameEvent("OnCoinChanged", l.OnEvent));
        Assert.True(GameSystem.AddGameEvent("WorldChanged", l.OnEvent));
        Assert.Single(GameSystem.m_callbacks["OnCoinChanged"]);
        Assert.Single(GameSystem.m_callbacks["WorldChanged"]);

        // Another object's same method is a different callback.
        Assert.True(GameSystem.AddGameEvent("OnCoinChanged", new Listener("b").OnEvent));

        GameSystem.OnGameEvent("OnCoinChanged", 5);
        Assert.Equal(new[] { "a:5" }, l.Log);

        Assert.True(GameSystem.RemoveGameEvent("OnCoinChanged", new GameSystem.Callback(l.OnEvent)));
        Assert.False(GameSystem.RemoveGameEvent("OnCoinChanged", l.OnEvent));
        Assert.False(GameSystem.RemoveGameEvent("NeverRegistered", l.OnEvent));
        // The one left belongs to listener b, which has the same method but another target.
        Assert.Single(GameSystem.m_callbacks["OnCoinChanged"]);
        GameSystem.OnGameEvent("NeverRegistered");
        GameSystem.OnGameEvent("oncoinchanged");
        Assert.Single(l.Log);
    }

    [Fact]
    public void A_listener_removing_itself_skips_the_next_one_for_that_dispatch_only()
    {
        var log = new List<string>();
        GameSystem.Callback? first = null;
        // The variable is declared first so that the lambda can name itself. Removing index 0
        // moves second to index 0 while the dispatch goes on at index 1, which is now third, so
        // second is skipped once.
        first = _ => { log.Add("first"); GameSystem.RemoveGameEvent("OnCoinChanged", first!); };
        GameSystem.Callback second = _ => log.Add("second");
        GameSystem.Callback third = _ => log.Add("third");
        GameSystem.AddGameEvent("OnCoinChanged", first);
        GameSystem.AddGameEvent("OnCoinChanged", second);
        GameSystem.AddGameEvent("OnCoinChanged", third);

        GameSystem.OnGameEvent("OnCoinChanged");
        Assert.Equal(new[] { "first", "third" }, log);

        log.Clear();
        GameSystem.OnGameEvent("OnCoinChanged");
        Assert.Equal(new[] { "second", "third" }, log);
    }

    [Fact]
    public void A_listener_added_during_dispatch_is_called_in_the_same_dispatch_and_an_empty_list_stays()
    {
        var log = new List<string>();
        GameSystem.Callback late = _ => log.Add("late");
        // The dispatch sees the list as it grows: adder runs at index 0 and puts late at index 1,
        // which is reached before the loop ends.
        GameSystem.Callback adder = _ => { log.Add("adder"); GameSystem.AddGameEvent("GameLoaded", late); };
        GameSystem.AddGameEvent("GameLoaded", adder);
        GameSystem.OnGameEvent("GameLoaded");
        Assert.Equal(new[] { "adder", "late" }, log);

        GameSystem.RemoveGameEvent("GameLoaded", adder);
        GameSystem.RemoveGameEvent("GameLoaded", late);
        // The emptied list stays under its name, unlike a notification channel, which is removed
        // with its last subscriber.
        Assert.True(GameSystem.m_callbacks.ContainsKey("GameLoaded"));
        Assert.Empty(GameSystem.m_callbacks["GameLoaded"]);
    }

    [Fact]
    public void A_listener_exception_ends_the_dispatch()
    {
        var called = false;
        GameSystem.AddGameEvent("TriggerStar", _ => throw new InvalidOperationException("boom"));
        GameSystem.AddGameEvent("TriggerStar", _ => called = true);
        Assert.Throws<InvalidOperationException>(() => GameSystem.OnGameEvent("TriggerStar"));
        Assert.False(called);
    }

    [Fact]
    public void Notification_Param_pairs_keys_with_values()
    {
        // An odd number of arguments leaves a key without a value and gives null, as does a null
        // key; no arguments give an empty table.
        Assert.Null(GameNotification.Param("a", 1, "b"));
        var t = GameNotification.Param("a", 1, "b", "two");
        Assert.NotNull(t);
        Assert.Equal(2, t!.Count);
        Assert.Equal(1, t["a"]);
        Assert.Equal("two", t["b"]);
        Assert.Null(GameNotification.Param(null, 1));
        Assert.Empty(GameNotification.Param()!);
    }

    [Fact]
    public void Notification_publishes_in_order_and_removes_channels_that_empty()
    {
        var n = GameNotification.Get();
        Assert.Same(n, GameNotification.Get());
        var log = new List<string>();
        GameNotification.Subscriber a = h => log.Add("a" + h["v"]);
        GameNotification.Subscriber b = h => log.Add("b" + h["v"]);
        // SUB hands back the callback it was given, which can later be passed to Remove.
        Assert.Same(a, n.SUB("ch", a));
        n.SUB("ch", b);
        Assert.True(n.PUB("ch", GameNotification.Param("v", 1)!));
        Assert.Equal(new[] { "a1", "b1" }, log);
        Assert.False(n.PUB("other", new System.Collections.Hashtable()));

        n.Remove(a);
        n.Remove(b);
        Assert.False(n.m_subscribes.ContainsKey("ch"));
        Assert.False(n.PUB("ch", new System.Collections.Hashtable()));
    }

    [Fact]
    public void Notification_Flush_drops_every_subscription_of_a_queued_owner()
    {
        var n = GameNotification.Get();
        var owner = new object();
        var other = new object();
        var log = new List<string>();
        n.SUB("ch", h => log.Add("owned1"), owner);
        n.SUB("ch", h => log.Add("owned2"), owner);
        n.SUB("ch2", h => log.Add("owned3"), owner);
        n.SUB("ch", h => log.Add("kept"), other);

        n.Clear(owner);
        n.PUB("ch", new System.Collections.Hashtable());
        // The three are owned1, owned2 and kept; owned3 listens on ch2, which has not been
        // published yet.
        Assert.Equal(3, log.Count); // queued only: nothing removed before Flush

        log.Clear();
        n.Flush();
        n.PUB("ch", new System.Collections.Hashtable());
        n.PUB("ch2", new System.Collections.Hashtable());
        Assert.Equal(new[] { "kept" }, log);
        Assert.False(n.m_indices.ContainsKey(owner));
        Assert.Empty(n.m_remove_pend);

        // Without an owner Clear empties everything at once, the subscription of other included,
        // with no Flush needed.
        n.Clear();
        Assert.Empty(n.m_subscribes);
        Assert.Empty(n.m_indices);
    }
}
