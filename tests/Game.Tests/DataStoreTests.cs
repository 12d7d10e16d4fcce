/*
 * Checks what DataManager keeps and computes: the player's record, settings, the model cache,
 * board lookups, the supply plane's flight, enemy line-ups and recruit prices. It works against
 * the settings, resources and log supplied by the test base. The manager is a single instance that
 * reads USER_DATA on creation, so stored text must be in place before GetInstance, and a test of
 * reloading calls ResetForTests in between. The stage tests build their own rows, so their
 * expected numbers don't depend on the game's tables.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public class DataStoreTests : GameTestBase
{
    /// <summary>
    /// The whole text is compared, so member order and number forms count too: gold is written as
    /// 0.0, the counts as whole numbers, and the actorDict keys as strings. Adding, renaming or
    /// moving a saved member means changing this text as well.
    /// </summary>
    const string NewRecordJson =
        "{\"gold\":0.0,\"diamond\":0,\"currentStage\":1,\"longMaxLevel\":1,\"shortMaxLevel\":1,\"nearIndex\":1,\"farIndex\":1," +
        "\"stageFarIndex\":1,\"stageNearIndex\":1,\"stageIndex\":0,\"skill1Count\":0,\"skill2Count\":0,\"skill3Count\":0," +
        "\"useWheelTimes\":0,\"longAdd2\":0,\"longAdd4\":0,\"shortAdd2\":0,\"shortAdd4\":0,\"actorDict\":{\"3\":101}," +
        "\"fightBoxCount\":0,\"fightCDTime\":-1}";

    [Fact]
    public void A_new_player_is_saved_only_when_asked_in_the_exact_stored_form()
    {
        var dm = DataManager.GetInstance();
        // Creating the manager for a new player must not write a record by itself.
        Assert.False(settings.HasKey("USER_DATA"));
        dm.SaveUserData();
        Assert.Equal(NewRecordJson, settings.GetString("USER_DATA"));
        Assert.Equal(1, settings.FlushCount);
    }

    [Theory]
    [InlineData(0.1 + 0.2)]
    [InlineData(123456789.125)]
    [InlineData(1e300)]
    [InlineData(5)]
    public void Gold_survives_a_save_and_reload_exactly(double gold)
    {
        DataManager.GetInstance().ud.gold = gold;
        DataManager.GetInstance().SaveUserData();
        // Dropping the instance forces the next one to parse the stored text. The sum 0.1 + 0.2 is
        // 0.30000000000000004, which needs 17 digits, so a shorter number format would fail here.
        DataManager.ResetForTests();
        Assert.Equal(gold, DataManager.GetInstance().ud.gold);
    }

    [Fact]
    public void Reading_starts_from_a_new_record_and_sets_only_the_members_present()
    {
        settings.SetString("USER_DATA", "{\"gold\":12,\"currentStage\":7,\"unknown\":[1],\"actorDict\":{\"13\":102,\"2\":201}}");
        var ud = DataManager.GetInstance().ud;
        Assert.Equal(12.0, ud.gold);
        Assert.Equal(7, ud.currentStage);
        // The stored text has no fightCDTime, so the new record's -1 must show through, while the
        // unknown member is ignored.
        Assert.Equal(-1, ud.fightCDTime);
        Assert.Equal(new Dictionary<int, int> { [13] = 102, [2] = 201 }, ud.actorDict);

        // A new player starts with actor 101 in cell 3, but a stored record without actorDict must
        // read as an empty board and not be given that actor.
        DataManager.ResetForTests();
        settings.SetString("USER_DATA", "{\"gold\":1}");
        Assert.Empty(DataManager.GetInstance().ud.actorDict);
    }

    /// <summary>
    /// The rows fail in different ways: text that isn't JSON, an array in place of an object, a
    /// word for a number, a fraction for a whole count, and an actor key that isn't a number. One
    /// bad member is enough to reject the whole record.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"gold\":\"lots\"}")]
    [InlineData("{\"diamond\":1.5}")]
    [InlineData("{\"actorDict\":{\"x\":101}}")]
    public void An_unreadable_record_is_kept_aside_and_a_new_player_starts(string stored)
    {
        settings.SetString("USER_DATA", stored);
        var ud = DataManager.GetInstance().ud;
        Assert.Equal(101, ud.actorDict[3]);
        // Kept out of the settings, where every save would carry it; the new player's record replaces it.
        Assert.Equal([(DataManager.BrokenUserDataKey, stored)], settings.KeptAside);
        Assert.Equal(UserData.NewPlayer().GetJsonString(), settings.GetString("USER_DATA"));
        Assert.True(Logged("USER_DATA can't be read"));

        // A second bad record is kept beside the first; the same one again is kept once.
        DataManager.ResetForTests();
        settings.SetString("USER_DATA", "{broken again");
        DataManager.GetInstance();
        DataManager.ResetForTests();
        // The bad text has to be stored again, because the load just before replaced it with a new
        // player's record.
        settings.SetString("USER_DATA", "{broken again");
        DataManager.GetInstance();
        Assert.Equal([(DataManager.BrokenUserDataKey, stored), (DataManager.BrokenUserDataKey, "{broken again")], settings.KeptAside);
    }

    [Fact]
    public void Settings_default_to_on_and_unknown_kinds_read_0_and_store_nothing()
    {
        Assert.Equal(1, DataManager.GetSettingByType(SettingType.Vibrate));
        DataManager.SetSettingByType(SettingType.Vibrate, 0);
        // After the reset the 0 has to come from the stored setting, not from a value held by the
        // old instance.
        DataManager.ResetForTests();
        Assert.Equal(0, DataManager.GetSettingByType(SettingType.Vibrate));
        Assert.Equal("0", settings.GetInt("SETTING_VIBRATE").ToString());
        DataManager.SetSettingByType((SettingType)5, 1);
        Assert.Equal(0, DataManager.GetSettingByType((SettingType)5));
        Assert.Equal(2, settings.FlushCount);
    }

    [Fact]
    public void A_won_stage_folds_the_stage_purchases_into_the_lifetime_counts()
    {
        var ud = UserData.NewPlayer();
        ud.stageNearIndex = 3;
        ud.FoldStagePurchases();
        // Counters start at 1, so a stage count of 3 stands for two purchases: the lifetime count
        // becomes 1 + 2 = 3. The far counts had no purchases and stay at 1, and both stage counts
        // return to 1.
        Assert.Equal((3, 1, 1, 1), (ud.nearIndex, ud.farIndex, ud.stageNearIndex, ud.stageFarIndex));
    }

    [Fact]
    public void Model_cache_keeps_100_paths_and_drops_the_least_recently_used()
    {
        var dm = DataManager.GetInstance();
        for (int i = 0; i < 100; i++) resources.Add("M/" + i, GameObject.CreatePrototype("m" + i));
        resources.Add("M/new", GameObject.CreatePrototype("new"));
        // Exactly 100 models fill the cache without dropping one, so loading M/new below is the
        // first that forces a model out.
        for (int i = 0; i < 100; i++) dm.PreloadModel("M/" + i);
        Assert.True(dm.IsHaveModel("M/0"));   // a lookup counts as a use: M/1 is now the oldest
        dm.GetActor("M/new");
        Assert.True(dm.IsHaveModel("M/0"));
        Assert.False(dm.IsHaveModel("M/1"));

        // A path that can't be loaded gives null and a log line, and it takes no place in the
        // cache.
        Assert.Null(dm.GetActor("M/missing"));
        Assert.False(dm.IsHaveModel("M/missing"));
        Assert.True(Logged("model M/missing not found"));
    }

    [Fact]
    public void Board_lookups_by_cell()
    {
        var dm = DataManager.GetInstance();
        var r = new GameObject("u").AddComponent<Role>();
        r.brickIndex = 7;
        r.roleData = new RoleData { ID = 105 };
        dm.mySelfActors.Add(r);
        Assert.Equal(105, dm.GetMySelfHeroIdByIndex(7));
        // An empty cell reads as hero id 0, while the role lookup gives null for it, so callers
        // test the two results differently.
        Assert.Equal(0, dm.GetMySelfHeroIdByIndex(8));
        dm.DeleteMyActor(7);
        Assert.Null(dm.GetMySelfRoleByIndex(7));
    }

    [Fact]
    public void The_supply_plane_is_parked_at_creation_waits_a_tenth_then_flies_to_its_spot_and_goes_out_at_13()
    {
        // The plane object must exist before the manager is created, because creation switches it
        // off and parks it at x = -16, keeping its y and z.
        var plane = new GameObject("airplane");
        plane.transform.localPosition = new(0, 2, 3);
        var dm = DataManager.GetInstance();
        Assert.False(plane.activeSelf);
        Assert.Equal(new System.Numerics.Vector3(-16, 2, 3), plane.transform.localPosition);

        // The steps sample the flight at 0.05 s, still in the pause, at 1 s, under way, and at 2.2
        // s, arrived. The plane becomes active only after the pause.
        dm.FlyPlane(2);
        Frames(1, 0.05f);
        Assert.Equal((false, -16f), (plane.activeSelf, plane.transform.localPosition.X));
        Frames(19, 0.05f); // 1 s
        Assert.True(plane.activeSelf);
        Assert.InRange(plane.transform.localPosition.X, -15f, DataManager.PlaneParkX - 1);
        Assert.Equal((2f, 3f), (plane.transform.localPosition.Y, plane.transform.localPosition.Z));
        Frames(24, 0.05f); // 2.2 s
        Assert.True(plane.activeSelf);
        Assert.Equal(DataManager.PlaneParkX, plane.transform.localPosition.X, 3);

        // This flight is cut short after 0.5 s. Within the next 2 s the plane must reach x = 13
        // and switch off, with nothing left of the first flight to pull it back.
        dm.FlyPlane(2);
        Frames(10, 0.05f);
        dm.OutPlane();
        Frames(40, 0.05f);
        Assert.Equal((false, 13f), (plane.activeSelf, plane.transform.localPosition.X));

        // Sent out during the pause, the plane never sets off.
        dm.FlyPlane(2);
        Frames(1, 0.05f);
        dm.OutPlane();
        Frames(10, 0.05f);
        Assert.Equal((false, 13f), (plane.activeSelf, plane.transform.localPosition.X));
    }
}

public class StageLookupTests : GameTestBase
{
    /// <summary>
    /// Ids and cells pair up by position, so the first row puts 1001 in cell 3 and 1002 in cell 5.
    /// In the error rows the whole line-up comes back empty, including pairs that were good, and
    /// the reason is logged.
    /// </summary>
    [Theory]
    [InlineData("1001,1002", "3,5", "3:1001 5:1002", null)]
    [InlineData("1001,1002,1003", "3,5", "", "长度不一致")]
    [InlineData("", "3", "", "roleIds或者cellIndex")]
    [InlineData("1001,1002", "3,3", "", "cell 3 is used twice")]
    [InlineData("1001,x", "3,4", "", "is not a number")]
    public void Enemy_line_up(string ids, string cells, string expected, string error)
    {
        var map = DataManager.GetInstance().GetEnemyInfo(new StageData { ID = 9, roleIds = ids, cellIndex = cells });
        Assert.Equal(expected, string.Join(" ", map.Select(kv => kv.Key + ":" + kv.Value)));
        if (error != null) Assert.True(Logged(error));
    }

    [Fact]
    public void Recruit_price_grows_by_the_coefficient_per_earlier_purchase_and_half_the_rate_per_purchase_this_stage()
    {
        // The price is 30 * (lifetime count + 1) plus 20 * half the purchases this stage, near and
        // far together. With stage counts 3 and 2 that is 2 + 1 = 3 purchases, so 60 + 1.5 * 20 =
        // 90. The second argument picks the lifetime count, 1 for near and 2 for far. The table
        // must be registered before LoadingJson reads it.
        var excelRows = new[] { new StageData { ID = 1, buyCoefficient = 30, buyRate = 20, roleIds = "1", cellIndex = "1" } };
        resources.Add("Bin/StageData.bytes", new TextAsset("s", TableCompiler.WriteBin(excelRows)));
        var dm = DataManager.GetInstance();
        dm.LoadingJson();
        Assert.Equal(60, dm.GetBuyRoleNeed(1, 1));
        dm.ud.stageNearIndex = 3;
        dm.ud.stageFarIndex = 2;
        Assert.Equal(60 + 1.5 * 20, dm.GetBuyRoleNeed(1, 2));
        dm.ud.nearIndex = 4;
        Assert.Equal(30 * 5 + 1.5 * 20, dm.GetBuyRoleNeed(1, 1));
        // One past the table (the last stage just won) keeps the last stage's price; further is no stage.
        Assert.Equal(30 * 5 + 1.5 * 20, dm.GetBuyRoleNeed(2, 1));
        // Where there is no stage the price is the largest double instead of an error or 0, so a
        // recruit can't come out free.
        Assert.Equal(double.MaxValue, dm.GetBuyRoleNeed(3, 1));
        Assert.Equal(double.MaxValue, dm.GetBuyRoleNeed(0, 1));
    }
}
