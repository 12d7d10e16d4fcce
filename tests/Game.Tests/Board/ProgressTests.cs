/*
 * Runs the transactions of Progress against a settings store that copies its whole content at
 * every flush that changed something. The constructor makes a world with that store current, fills
 * small role and stage tables and gives the player a known record. A test then calls one
 * transaction and reads the result back from the copies, not from memory, which shows what a
 * restart would find. The number of copies matters as much as their content: two writes for one
 * payment would leave a gap in which a kill splits it.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// A settings store that keeps what a crash at each write would leave on disk: every flush that
/// changed something is one snapshot.
/// </summary>
sealed class SnapshotStore : ISettingsStore
{
    /// <summary>
    /// Answers the reads. The shadow dictionary repeats its content, so that a flush can copy every
    /// key at once.
    /// </summary>
    readonly MemorySettingsStore inner = new();
    readonly Dictionary<string, object> shadow = new();
    /// <summary>
    /// True when something changed since the last flush. Setting a value and then setting it back
    /// still counts as a change.
    /// </summary>
    bool dirty;
    /// <summary>
    /// One full copy per changing flush, oldest first. Tests clear it after their own setup.
    /// </summary>
    public readonly List<Dictionary<string, object>> Writes = new();

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) { inner.SetInt(key, value); Note(key, value); }
    public void SetFloat(string key, float value) { inner.SetFloat(key, value); Note(key, value); }
    public void SetString(string key, string value) { inner.SetString(key, value); Note(key, value); }
    /// <summary>
    /// Remove returns true only if the key was there, so deleting a missing key does not cause a
    /// write.
    /// </summary>
    public void DeleteKey(string key) { inner.DeleteKey(key); dirty |= shadow.Remove(key); }
    public void DeleteAll() { inner.DeleteAll(); dirty |= shadow.Count > 0; shadow.Clear(); }

    /// <summary>
    /// Ignores a value equal to the stored one, so saving the same record twice gives no second
    /// snapshot. Equals on boxed values also compares the type: int 1 and float 1 count as
    /// different.
    /// </summary>
    void Note(string key, object value)
    {
        if (shadow.TryGetValue(key, out var old) && old.Equals(value)) return;
        shadow[key] = value;
        dirty = true;
    }

    public void Flush()
    {
        inner.Flush();
        if (!dirty) return;
        dirty = false;
        // Copied, because shadow goes on changing after the flush and would alter the earlier
        // snapshots.
        Writes.Add(new Dictionary<string, object>(shadow));
    }

    public static UserData RecordOf(Dictionary<string, object> write)
        => UserData.GetUserData(write.TryGetValue(DataManager.UserDataKey, out var v) ? (string)v : "");

    /// <summary>
    /// A missing key counts as 0. The cast needs a value that was stored through SetInt.
    /// </summary>
    public static int IntOf(Dictionary<string, object> write, string key) => write.TryGetValue(key, out var v) ? (int)v : 0;
}

/// <summary>
/// The progress owner's transactions on a small table: each checks, changes all it touches and
/// writes once, so a kill between any two writes finds a payment whole or not at all.
/// </summary>
public sealed class ProgressTests : IDisposable
{
    readonly SnapshotStore store = new();
    readonly World world;
    readonly DataManager dm;
    readonly Progress progress;
    readonly LogCaptureScope log = Log.CaptureThisThread();

    /// <summary>
    /// DataManager and Progress are fetched through GetInstance, so the world holding the snapshot
    /// store has to be made current first.
    /// </summary>
    public ProgressTests()
    {
        world = new World(new ManualWallClock()) { Settings = store };
        world.MakeCurrent();
        dm = DataManager.GetInstance();
        // 101 merges into 102, which has no upgrade of its own here. 101 and 201 are the level 1
        // units of the two types, and recruits in the tests come out as one of them.
        dm.GetRoleData()[101] = new RoleData { ID = 101, level = 1, type = 1, upgradeId = 102, recyclePrice = 30 };
        dm.GetRoleData()[102] = new RoleData { ID = 102, level = 2, type = 1, recyclePrice = 70, price = 40 };
        dm.GetRoleData()[201] = new RoleData { ID = 201, level = 1, type = 2, recyclePrice = 30 };
        dm.GetStageData()[5] = new StageData { ID = 5, bonus = 1040, bonusBuff = 2, diamond = 11, buyCoefficient = 10, buyRate = 4, videoGem = 5, videoMelee = 1, videoRemotely = 2 };
        dm.GetStageData()[6] = new StageData { ID = 6, bonus = 1100, bonusBuff = 1 };
        // stageNearIndex and stageFarIndex count the purchases made during the current stage. A
        // win moves them into nearIndex and farIndex.
        dm.ud = new UserData { gold = 1000, diamond = 10, currentStage = 5, stageNearIndex = 3, stageFarIndex = 2 };
        dm.ud.actorDict[3] = 101;
        progress = Progress.GetInstance();
    }

    public void Dispose()
    {
        log.Dispose();
        world.Release();
    }

    /// <summary>
    /// Fails on no write as well as on two, so it checks the single write and returns its record in
    /// one step.
    /// </summary>
    UserData OnlyWrite()
    {
        var write = Assert.Single(store.Writes);
        return SnapshotStore.RecordOf(write);
    }

    [Fact]
    public void A_won_stage_is_one_write_of_the_next_stage_its_reward_and_the_folded_purchases()
    {
        var payout = progress.FinishStage(new StageResult(5, true, 1, 300, true, 1, 0, 0));
        // 1040 x 2 = 2080 gold, so 1000 becomes 3080, and 10 + 11 gives 21 diamonds. The 300
        // passed in the result is not added to the gold.
        Assert.Equal(new StagePayout(2080, 11, 2), payout);
        var saved = OnlyWrite();
        Assert.Equal((6, 3080.0, 21), (saved.currentStage, saved.gold, saved.diamond));
        // The purchase counts 3 and 2 have moved to nearIndex and farIndex, and the counters for
        // the new stage start at 1.
        Assert.Equal((3, 2, 1, 1, 0), (saved.nearIndex, saved.farIndex, saved.stageNearIndex, saved.stageFarIndex, saved.stageIndex));
    }

    [Fact]
    public void A_lost_stage_is_one_write_of_the_attempt_and_the_share_of_the_bonus()
    {
        progress.FinishStage(new StageResult(5, false, 0.25f, 0, true, 0, 0, 0));
        var saved = OnlyWrite();
        // A loss pays 1040 x 0.25 = 260 without the factor of 2 and gives no diamonds. The stage
        // stays at 5 and stageIndex goes up by one.
        Assert.Equal((5, 1260.0, 10, 1), (saved.currentStage, saved.gold, saved.diamond, saved.stageIndex));
    }

    // Each payment: its write holds everything it changed (the stock, the stored hours, the paid
    // mark beside the record), so a restart from any write the store made pays it exactly once.
    [Theory]
    [InlineData("offline")]
    [InlineData("offline-advert")]
    [InlineData("stock")]
    [InlineData("gold")]
    [InlineData("sell")]
    [InlineData("merge")]
    [InlineData("summon")]
    [InlineData("supply")]
    [InlineData("fight-box")]
    [InlineData("rating")]
    [InlineData("advert-recruit")]
    public void Every_payment_is_one_write_holding_all_it_changed(string payment)
    {
        // Shared starting point for all cases: 3 offline hours, 2 units in stock, 2 fight boxes
        // and a second 101 on cell 4, which can be sold or merged.
        store.SetInt(OfflineRules.offlineKey, 3);
        store.SetInt(Progress.NearStockKey, 2);
        DataManager.nearInventory = 2;
        dm.ud.fightBoxCount = 2;
        dm.ud.actorDict[4] = 101;
        // The summon costs 40 diamonds and the record starts with 10. With 50 it succeeds and
        // leaves 10.
        if (payment == "summon") dm.ud.diamond = 50;
        store.Flush();
        // Drops the write made by the setup, so that the payment's own write is the only one left.
        store.Writes.Clear();

        switch (payment)
        {
            case "offline": progress.CollectOffline(1200); break;
            case "offline-advert": progress.CollectOffline(2400); break;
            case "stock": Assert.True(progress.RecruitFromStock(true, out _)); break;
            case "gold": Assert.True(progress.RecruitWithGold(false, 250, out _)); break;
            case "sell": Assert.Equal(30, progress.Sell(4)); break;
            case "merge": Assert.True(progress.Drop(progress.Board.Classify(4, 3, 1, 1))); break;
            case "summon": Assert.True(progress.Summon(dm.GetRoleByID(102), out _)); break;
            case "supply": Assert.Equal(3, progress.CollectSupply(5).Count); break;
            case "fight-box": progress.CollectFightBox(500, 1, 0, 2); break;
            case "rating": Assert.True(progress.PayRating()); break;
            case "advert-recruit": Assert.Equal(4, progress.RecruitByAdvert(true, 4).Count); break;
        }

        var write = Assert.Single(store.Writes);
        var saved = SnapshotStore.RecordOf(write);
        // Sorted by cell, so the text does not depend on the order in which cells were filled.
        string board = string.Join(" ", saved.actorDict.OrderBy(c => c.Key).Select(c => c.Key + ":" + c.Value));
        int hours = SnapshotStore.IntOf(write, OfflineRules.offlineKey), stock = SnapshotStore.IntOf(write, Progress.NearStockKey);
        switch (payment)
        {
            case "offline": Assert.Equal((2200.0, 0), (saved.gold, hours)); break;
            case "offline-advert": Assert.Equal((3400.0, 0), (saved.gold, hours)); break;
            // The new unit lands on cell 2 and the stock goes from 2 to 1 in the same write.
            // Otherwise a restart could hand out the unit twice.
            case "stock": Assert.Equal(("2:101 3:101 4:101", 1), (board, stock)); break;
            case "gold": Assert.Equal(("2:201 3:101 4:101", 750.0, 3), (board, saved.gold, saved.stageFarIndex)); break;
            case "sell": Assert.Equal(("3:101", 1030.0), (board, saved.gold)); break;
            // Cell 4 is emptied, cell 3 holds the upgrade, and the best level reached rises to 2
            // along with them.
            case "merge": Assert.Equal(("3:102", 2), (board, saved.shortMaxLevel)); break;
            case "summon": Assert.Equal(("2:102 3:101 4:101", 10), (board, saved.diamond)); break;
            // The stage 5 row gives one melee unit, two ranged ones and 5 diamonds, placed on the
            // free cells 1, 2 and 5.
            case "supply": Assert.Equal(("1:201 2:101 3:101 4:101 5:201", 15), (board, saved.diamond)); break;
            case "fight-box":
                Assert.Equal((1500.0, 1, 1, 2), (saved.gold, saved.fightBoxCount, saved.skill1Count, saved.skill3Count));
                break;
            // The rating pays 1500 gold. Its paid mark sits in the same write, so the payment
            // cannot be repeated after a restart.
            case "rating": Assert.Equal((2500.0, 1), (saved.gold, SnapshotStore.IntOf(write, Progress.RatePaidKey))); break;
            case "advert-recruit": Assert.Equal(("1:101 2:101 3:101 4:101 5:101 8:101", 1), (board, saved.shortAdd4)); break;
        }
    }

    [Fact]
    public void A_payment_that_cannot_be_made_changes_nothing_and_writes_nothing()
    {
        for (int c = 1; c <= 15; c++) dm.ud.actorDict[c] = 101;
        DataManager.nearInventory = 1;
        Assert.False(progress.RecruitWithGold(true, 10, out _));   // the board is full
        Assert.False(progress.RecruitFromStock(true, out _));
        Assert.False(progress.Summon(dm.GetRoleByID(102), out _));
        // Frees one cell, so that the next refusal can only come from the price: 1000.5 against
        // 1000 gold. The sale then hits that empty cell and returns null.
        dm.ud.actorDict.Remove(7);
        Assert.False(progress.RecruitWithGold(true, 1000.5, out _)); // the gold is short
        Assert.Null(progress.Sell(7));
        store.SetInt(Progress.RatePaidKey, 1);
        Assert.False(progress.PayRating());
        // Looks only for writes that carry the record. Once written, the key stays in later
        // snapshots too, so a stray write cannot slip past.
        Assert.Empty(store.Writes.Where(w => w.ContainsKey(DataManager.UserDataKey)));
        Assert.Equal((1000.0, 10, 1), (dm.ud.gold, dm.ud.diamond, DataManager.nearInventory));
    }

    [Fact]
    public void Every_transaction_tells_the_counters_once()
    {
        int told = 0;
        progress.Changed += () => told++;
        progress.CollectOffline(5);
        progress.GrantDiamonds(3);
        // A loss with a share of 0 pays nothing but still counts as a transaction, so it is the
        // third call.
        progress.FinishStage(new StageResult(5, false, 0, 0, false, 0, 0, 0));
        Assert.Equal(3, told);
    }

    /// <summary>
    /// The share applies to losses only: 1040 x 0.5 = 520. NaN counts as 0, and 7 is cut to 1,
    /// which pays 1040.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 2080.0, 11)]
    [InlineData(false, 0.5f, 520.0, 0)]
    [InlineData(false, 0f, 0.0, 0)]
    [InlineData(false, float.NaN, 0.0, 0)]
    [InlineData(false, 7f, 1040.0, 0)]
    public void The_rewards_table_pays_a_win_in_full_and_a_loss_by_its_share(bool win, float share, double gold, int diamonds)
    {
        var payout = StageRewards.Payout(new StageResult(5, win, share, 0, true, 0, 0, 0), dm.GetStageByID(5));
        Assert.Equal((gold, diamonds), (payout.gold, payout.diamonds));
        // A stage without a table row pays nothing, whether won or lost, and does not throw.
        Assert.Equal(new StagePayout(0, 0, 1), StageRewards.Payout(new StageResult(99, win, share, 0, false, 0, 0, 0), null));
        Assert.Equal(gold * 4, StageRewards.Wheel(payout.gold, 4));
    }
}
