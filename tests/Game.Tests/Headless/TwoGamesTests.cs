/*
 * Boots headless games and checks that state reached through statics, such as the event bus, the
 * player record, timers and the page stack, belongs to the world that is current on the thread.
 * Start brings a game up to its main screen; Exercise makes its world current, changes the state
 * by a chosen amount, steps the game and returns what it reads back as a Seen record. The
 * isolation tests give the two games different amounts, so a value leaking from one shows up in
 * the other's record. The other tests cover what Dispose releases and which frame systems a boot
 * installs.
 */
using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Headless;

/// <summary>Two games in one process, side by side and on two threads, share nothing.</summary>
public sealed class TwoGamesTests
{
    public sealed class ProbePage : UIPage
    {
        /// <summary>
        /// Prefabs.Register and GetPrefabPath both use this key, so the page pushed in Exercise
        /// finds the prototype registered below.
        /// </summary>
        public const string Path = "Prefab/Test/TwoGamesProbePage";
        public static string GetPrefabPath() => Path;
        public override string GetPageName() => "ProbePage";
    }

    /// <summary>
    /// A static constructor runs once per process, before the first test of the class, so the
    /// prototype is in place before any game pushes a ProbePage.
    /// </summary>
    static TwoGamesTests() => Prefabs.Register(ProbePage.Path, GameObject.CreatePrototype("ProbePage", true));

    /// <summary>What one game saw of its own state after the other changed its own.</summary>
    sealed record Seen(int floorListeners, double gold, int timerRuns, int probePages, int skill1End, int nature0, bool sameBus);

    static HeadlessGame Start()
    {
        var game = new HeadlessGame();
        Assert.True(game.WaitForMainScreen(), "the main screen did not come up");
        return game;
    }

    /// <summary>Changes every kind of game-wide state of <paramref name="game"/> by <paramref name="n"/>, then reads it back.</summary>
    static Seen Exercise(HeadlessGame game, int n, Action between = null)
    {
        // The GetInstance calls below answer for the current world, and the game started last may
        // have left its own world current, so this has to come first.
        game.World.MakeCurrent();
        var bus = EventManager.GetInstance();
        var data = DataManager.GetInstance();
        data.ud.gold += n;
        data.SaveUserData();
        DataManager.skill1End += n;
        Util.nature[0] = 60 + n;
        int runs = 0;
        // Each call has its own runs counter, so it reaches n only if all n timers fire, once
        // each, by the time it is read.
        for (int i = 0; i < n; i++) Timer.SetTimeout(0.05f, () => runs++);
        for (int i = 0; i < n; i++) UIManager.GetInstance().PushPage<ProbePage>();

        // Runs while this game's timers are still pending, so the other game gets its chance to
        // disturb them.
        between?.Invoke();
        game.Step(10);
        // The between action may have made the other game's world current; without this the reads
        // below could report that game.
        game.World.MakeCurrent();
        int pages = UIManager.GetInstance().scenePageInfo[GameBoot.StartSceneName].Count(p => p is ProbePage);
        // Parses the saved record back from this game's settings instead of reading data.ud, so
        // the save is checked along with the value.
        var stored = UserData.GetUserData(game.Settings.GetString(DataManager.UserDataKey, ""));
        return new Seen(bus.ListenerCount("FloorPointerDown"), stored.gold, runs, pages, DataManager.skill1End,
            Util.nature[0], ReferenceEquals(bus, EventManager.GetInstance()));
    }

    [Fact]
    public void Side_by_side_each_game_keeps_its_listeners_record_timers_and_pages()
    {
        using var a = Start();
        using var b = Start();
        // b changes its state while a's changes are still pending, then a steps on.
        Seen seenB = null;
        // The whole of b's run nests inside a's: a changes its state, b changes, steps and reads,
        // and only then does a step and read.
        var seenA = Exercise(a, 1, () => seenB = Exercise(b, 2));

        // Record equality compares all seven values at once. With n = 1 the last number is 60 + 1;
        // the listener count stays 1 for either n, as Exercise adds no listener.
        Assert.Equal(new Seen(1, 1, 1, 1, 1, 61, true), seenA);
        Assert.Equal(new Seen(1, 2, 2, 2, 2, 62, true), seenB);
    }

    [Fact]
    public void On_two_threads_at_once_each_game_keeps_its_own_state()
    {
        var seen = new Seen[2];
        var errors = new Exception[2];
        // Holds each thread until both games are up, so that the two Exercise calls overlap
        // instead of running one after the other.
        using var bothStarted = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // An exception escaping a raw thread would end the test process, so it is kept for the
            // asserts below. Removing the participant frees the other thread, which would
            // otherwise wait at the barrier for good.
            try
            {
                using var game = Start();
                bothStarted.SignalAndWait();
                seen[i] = Exercise(game, i + 1);
                for (int k = 0; k < 30; k++) game.Step();
            }
            catch (Exception e) { errors[i] = e; bothStarted.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a game thread hung");

        // Checked before the records, so a failed thread reports its exception and not just a null
        // record.
        Assert.Null(errors[0]);
        Assert.Null(errors[1]);
        Assert.Equal(new Seen(1, 1, 1, 1, 1, 61, true), seen[0]);
        Assert.Equal(new Seen(1, 2, 2, 2, 2, 62, true), seen[1]);
    }

    [Fact]
    public void A_disposed_game_unloads_its_scenes_and_leaves_the_thread_without_a_world()
    {
        var game = Start();
        var board = game.Find("actorNode");
        game.World.MakeCurrent();
        // Read while the world is still current, because after Dispose the thread has no world to
        // ask. The value of 1 shows there was a listener before the teardown.
        int bus = EventManager.GetInstance().ListenerCount("FloorPointerDown");

        game.Dispose();

        Assert.Equal(1, bus);
        Assert.True(board.IsDestroyed);
        Assert.Null(World.Current);
        Assert.True(game.World.Released);
        Assert.Empty(game.World.Scenes.LoadedScenes);
        Assert.Empty(game.World.Scenes.Persistent.GetRootGameObjects());
    }

    [Fact]
    public void The_boot_installs_each_frame_system_once_in_the_order_table_and_lists_the_boot_scene_once()
    {
        using var game = Start();
        game.World.MakeCurrent();
        // Touching the systems again, as game code does, installs nothing more.
        Timer.SetTimeout(1, () => { });
        _ = MainThreadContext.Of(game.World);

        // Compared as a sequence of phase and order pairs, so a missing, doubled or misplaced
        // system fails the test. A new frame system needs its entry here, at its place in the run
        // order.
        var expected = new (FramePhase, int)[]
        {
            (FramePhase.BeforeUpdate, FrameOrder.Input), (FramePhase.BeforeUpdate, FrameOrder.Layout),
            (FramePhase.BeforeUpdate, FrameOrder.PointerEvents), (FramePhase.BeforeUpdate, FrameOrder.KeyShortcuts),
            (FramePhase.BeforeUpdate, FrameOrder.Tooltips), (FramePhase.BeforeUpdate, FrameOrder.MainThread),
            (FramePhase.BeforeUpdate, FrameOrder.ResourceLoads),
            (FramePhase.AfterUpdate, FrameOrder.Coroutines), (FramePhase.AfterUpdate, FrameOrder.Tweens),
            (FramePhase.AfterUpdate, FrameOrder.Animators), (FramePhase.AfterUpdate, FrameOrder.Particles),
            (FramePhase.AfterUpdate, FrameOrder.Timer),
            (FramePhase.AfterLateUpdate, FrameOrder.Analytics), (FramePhase.AfterLateUpdate, FrameOrder.FinalLayout),
        };
        Assert.Equal(expected, game.World.Systems.Select(s => (s.Phase, s.Order)));
        Assert.Equal(["StartScene"], UIManager.GetInstance().runningScene.Select(s => s.name));
        Assert.Same(game.World.Scenes.Persistent, game.Find("TimerNode")?.scene); // the timer's carrier survives scene loads
    }
}
