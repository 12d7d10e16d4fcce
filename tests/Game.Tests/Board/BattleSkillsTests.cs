/*
 * Tests a BattleSkills component by itself on a booted headless game, without laying out a board.
 * Start has to run first in every test: it boots the fixture, sets the stage and charges, fills
 * the component's fields with bare objects and swaps its two fire callbacks for recorders that
 * append to battle. A test then presses skills, steps the game and compares the charges, the use
 * counters, the objects under actorNode and the recorded calls. Dispose shuts the fixture down.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Board;

public sealed class BattleSkillsTests : IDisposable
{
    ExtrasFixture f;
    BattleSkills skills;
    /// <summary>
    /// One entry per callback, in firing order. The character is filled in for skill one and stays
    /// null for skills two and three, whose callback passes just a number.
    /// </summary>
    readonly List<(string call, double at, GameObject character)> battle = new();

    /// <summary>
    /// f is still null when Start did not get as far as building the fixture, hence the null check.
    /// </summary>
    public void Dispose() => f?.Dispose();

    void Start(int stage, int one = 0, int two = 0, int three = 0, RunMode mode = RunMode.Debug, string ads = null)
    {
        f = new ExtrasFixture(mode, ads);
        var dm = f.Dm;
        dm.ud.currentStage = stage;
        (dm.ud.skill1Count, dm.ud.skill2Count, dm.ud.skill3Count) = (one, two, three);
        // Set by hand because Play is not pressed here; skills are dropped while this flag is
        // false.
        dm.gameStart = true;
        // The battle has been on for a while: past the guard against a double click on Play.
        BattleEngine.GetInstance().startTime = (float)f.Game.World.Time.GameTime - 10;
        skills = f.Add<BattleSkills>();
        skills.actorNode = f.Game.Find("actorNode").transform;
        skills.skillOneBtn = f.NewButton("skillOneBtn");
        skills.skillTwoBtn = f.NewButton("skillTwoBtn");
        skills.skillThreeBtn = f.NewButton("skillThreeBtn");
        // "One" fills skillOneLock, oneUnlock, oneCircle, oneAd, skillOneEffect, skillOneCount and
        // oneUnlockDes, so the component's field names must keep this pattern.
        foreach (var n in new[] { "One", "Two", "Three" })
        {
            string lower = n.ToLowerInvariant();
            Set("skill" + n + "Lock", new GameObject("skill" + n + "Lock"));
            Set(lower + "Unlock", new GameObject(lower + "Unlock"));
            Set(lower + "Circle", new GameObject(lower + "Circle"));
            Set(lower + "Ad", new GameObject(lower + "Ad"));
            Set("skill" + n + "Effect", new GameObject("skill" + n + "Effect"));
            Set("skill" + n + "Count", f.NewText("skill" + n + "Count"));
            Set(lower + "UnlockDes", f.NewText(lower + "UnlockDes"));
        }
        // A local function, so the time is read when a callback fires and not when Start runs.
        double T() => f.Game.World.Time.RealTime;
        skills.playSkillOne = go => battle.Add(("one", T(), go));
        // A number other than 2 or 3 is recorded as "?" plus the number, so a wrong argument shows
        // up in the compared list.
        skills.playSkillThreeOrTwo = n => battle.Add((n == 2 ? "two" : n == 3 ? "three" : "?" + n, T(), null));
        // Comes after the buttons are assigned. The stage 4 test needs it, as it presses through
        // onClick; the others call the handlers directly.
        skills.BindButtons();
    }

    /// <summary>
    /// GetField finds public fields only and gives null for an unknown name, so renaming a field of
    /// BattleSkills breaks every test here at run time, not at compile time.
    /// </summary>
    void Set(string field, object value) => typeof(BattleSkills).GetField(field).SetValue(skills, value);

    [Fact]
    public void Stage_4_shows_the_buttons_locked_and_a_press_names_the_unlock_stage()
    {
        Start(4, one: 3);
        skills.SetUnlockTexts();
        skills.refreshSkillInfo();
        Assert.True(skills.skillOneBtn.gameObject.activeSelf);
        Assert.True(skills.skillOneLock.activeSelf && !skills.oneUnlock.activeSelf);
        Assert.Equal("Unlocks at stage 15", skills.threeUnlockDes.text);
        skills.skillOneBtn.onClick.Invoke();
        skills.skillThreeBtn.onClick.Invoke();
        Assert.Equal(new[] { "Reach stage 5 to use this skill", "Reach stage 15 to use this skill" }, f.ToastTexts());
        Assert.Equal(3, f.Dm.ud.skill1Count);
        // Longer than the slowest firing delay, 1.4 s, so a skill that got past its lock would be
        // recorded by now.
        f.Game.StepSeconds(2);
        Assert.Empty(battle);
    }

    [Fact]
    public void Presses_in_the_first_three_tenths_of_a_second_of_a_battle_are_ignored()
    {
        Start(20, one: 2, three: 0);
        // Moves the battle's start to now, undoing the ten seconds Start put behind it, so the
        // guard is active again.
        BattleEngine.GetInstance().startTime = (float)f.Game.World.Time.GameTime;
        skills.OnSkillThreeClicked();
        skills.OnSkillOneClicked();
        f.Game.StepSeconds(0.25f);
        skills.OnSkillOneClicked();
        Assert.Equal((2, 0, 0), (f.Dm.ud.skill1Count, DataManager.skill1UseCount, DataManager.skill3UseCount));
        // 0.25 s was still inside the 0.3 s guard; 0.25 + 0.1 = 0.35 s is past it, and the same
        // press now costs a charge.
        f.Game.StepSeconds(0.1f);
        skills.OnSkillOneClicked();
        Assert.Equal((1, 1), (f.Dm.ud.skill1Count, DataManager.skill1UseCount));
    }

    [Fact]
    public void Stage_12_display_badge_advert_icon_and_lock()
    {
        // Covers three states at once: skill one has charges and shows their number, skill two is
        // unlocked but empty and shows the advert icon, and skill three is locked until stage 15.
        Start(12, one: 2, two: 0);
        skills.refreshSkillInfo();
        Assert.Equal("2", skills.skillOneCount.text);
        Assert.True(skills.oneCircle.activeSelf && !skills.oneAd.activeSelf);
        Assert.True(!skills.twoCircle.activeSelf && skills.twoAd.activeSelf && skills.twoUnlock.activeSelf);
        Assert.True(skills.skillThreeLock.activeSelf);

        f.Dm.ud.currentStage = 2;
        skills.refreshSkillInfo();
        Assert.False(skills.skillOneBtn.gameObject.activeSelf);
    }

    [Fact]
    public void Charged_uses_cost_a_charge_saved_at_once_and_fire_on_time()
    {
        Start(20, one: 2, two: 1, three: 1);
        double t0 = f.Game.World.Time.RealTime;
        skills.OnSkillOneClicked();
        skills.OnSkillTwoClicked();
        skills.OnSkillThreeClicked();
        // Parsed back from the settings before any step, so a save put off to a later frame would
        // fail here.
        var saved = UserData.GetUserData(f.Game.Settings.GetString("USER_DATA"));
        Assert.Equal((1, 0, 0), (saved.skill1Count, saved.skill2Count, saved.skill3Count));
        Assert.Equal((1, 1, 1), (DataManager.skill1UseCount, DataManager.skill2UseCount, DataManager.skill3UseCount));
        var trooper = skills.actorNode.Find("SkillOne");
        Assert.NotNull(trooper);

        f.Game.StepSeconds(2);
        // The reverse of the order pressed, because the delays are 0.4 s for three, 0.7 s for two
        // and 1.4 s for one.
        Assert.Equal(new[] { "three", "two", "one" }, battle.Select(b => b.call));
        double[] expected = { 0.4, 0.7, 1.4 };
        for (int i = 0; i < 3; i++) Assert.InRange(battle[i].at - t0, expected[i], expected[i] + 0.05);
        Assert.Same(trooper.gameObject, battle[2].character);
        var bomb = skills.actorNode.Find("effect_skill_3");
        Assert.NotNull(bomb);
        Assert.True(Vector3.Distance(BattleSkills.SkillThreePosition, bomb.position) < 1e-4f);

        f.Game.StepSeconds(2);
        Assert.Null(skills.actorNode.Find("SkillOne"));
        Assert.Null(skills.actorNode.Find("SkillTwo"));
        Assert.Null(skills.actorNode.Find("effect_skill_3"));
    }

    [Fact]
    public void Without_charges_an_advert_pays_even_with_the_test_switch_off_and_costs_nothing()
    {
        Start(20, mode: RunMode.Release, ads: """{ "rewardSeconds": 1 }""");
        f.Dm.showRewardAd = false;
        skills.OnSkillThreeClicked();
        var ads = (LocalAdService)f.Game.World.GetService<IPublishingSdk>();
        Assert.NotNull(ads.CardOf("mission_mfzs"));
        Assert.Empty(battle);
        // One second of advert plus the 0.4 s delay of skill three makes 1.4 s, which leaves 0.2 s
        // to spare.
        f.Game.StepSeconds(1.6f);
        Assert.Equal(new[] { "three" }, battle.Select(b => b.call));
        Assert.Equal(0, f.Dm.ud.skill3Count);
    }

    [Fact]
    public void A_use_after_the_battle_ended_does_nothing_and_a_volley_stops_with_the_battle()
    {
        Start(20, one: 1, mode: RunMode.Release, ads: """{ "rewardSeconds": 1 }""");
        skills.OnSkillTwoClicked();         // no charge: the advert plays while the battle ends
        f.Dm.gameStart = false;
        // Outlasts the one-second advert, so its reward arrives while gameStart is false.
        f.Game.StepSeconds(2);
        Assert.Equal(0, DataManager.skill2UseCount);
        Assert.Null(skills.actorNode.Find("SkillTwo"));

        f.Dm.gameStart = true;
        skills.OnSkillOneClicked();
        // Stops short of the 1.4 s at which skill one fires; the second step below carries the
        // time past it.
        f.Game.StepSeconds(1);
        f.Dm.gameStart = false;             // the battle ends before the trooper fires
        f.Game.StepSeconds(1);
        Assert.Empty(battle);
    }

    [Fact]
    public void Boss_stages_light_one_glow_a_press_or_the_end_puts_it_out()
    {
        Start(10, one: 1);
        var glows = new[] { skills.skillOneEffect, skills.skillTwoEffect, skills.skillThreeEffect };
        // Either of the first two glows is accepted, so the call is repeated to catch a pick of
        // the third. Nothing is put out between rounds, so each call must also clear the glow
        // before it.
        for (int i = 0; i < 20; i++)
        {
            skills.BossStageStart();
            Assert.Equal(1, glows.Count(g => g.activeSelf));
            Assert.False(skills.skillThreeEffect.activeSelf);
        }
        // Only skill one is unlocked at stage 5, which makes the glow to expect certain.
        f.Dm.ud.currentStage = 5;
        skills.BossStageStart();
        Assert.True(skills.skillOneEffect.activeSelf);
        skills.OnSkillOneClicked();
        Assert.False(skills.skillOneEffect.activeSelf);
        // Lit again, since the press above put it out and StageEnd would otherwise have nothing to
        // do.
        skills.BossStageStart();
        skills.StageEnd();
        Assert.DoesNotContain(glows, g => g.activeSelf);
    }
}
