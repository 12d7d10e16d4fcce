using System.Numerics;
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

/// <summary>The shipped tables: they build, pass the lint, load in the game and carry the tutorial.</summary>
public class GameTablesTests : GameTestBase
{
    static string SourceDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "tables");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/tables");
    }

    static TableCompiler.GameTablesBuild Build(Func<string, string, string> edit = null)
        => TableCompiler.BuildGameTables(name =>
        {
            var path = Path.Combine(SourceDir(), name);
            var text = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
            return edit == null ? text : edit(name, text);
        });

    DataManager LoadShipped()
    {
        var build = Build();
        foreach (var (path, bytes) in build.outputs) resources.Add(path, new TextAsset(path, bytes));
        var dm = DataManager.GetInstance();
        dm.LoadingJson();
        return dm;
    }

    [Fact]
    public void Shipped_tables_build_clean_and_load_in_the_game()
    {
        var build = Build();
        Assert.True(build.ok, string.Join("\n", build.errors));
        var dm = LoadShipped();
        Assert.True(dm.GetStageData().Count >= 60);
        Assert.Equal(101, dm.GetRoleByID(111).lowerId - 9);
        Assert.Equal("Recruit", dm.GetLanguageByID(dm.GetRoleByID(101).roleName));
        Assert.True(dm.GetStageData().Values.Select(s => s.scene).Distinct().Count() >= 4);
        foreach (var s in dm.GetStageData().Values)
            Assert.NotEmpty(dm.GetEnemyInfo(s));
        Assert.DoesNotContain(logs, l => l.Level == LogLevel.Error);
    }

    // Each case breaks one thing in a source and names the message the lint must give.
    [Theory]
    [InlineData("RoleData.csv", "\r\n105,5,", "\r\n105,4,", "RoleData 104: upgradeId 105 has level 4, not 5")]
    [InlineData("RoleData.csv", ",211,209,", ",0,209,", "merge chain from 201 ends at level 10 (210)")]
    [InlineData("StageData.csv", "\r\n1,1001,13,", "\r\n1,1999,13,", "StageData 1: roleId 1999 is not a unit")]
    [InlineData("StageData.csv", "\r\n2,\"1001,1001\",\"12,14\"", "\r\n2,\"1001,1001\",\"12,12\"", "StageData 2: cell 12 used twice")]
    [InlineData("StageData.csv", "\r\n1,1001,13,", "\r\n1,1001,16,", "StageData 1: cell 16 outside 1-15")]
    [InlineData("StageData.csv", "Scene/meadow.prefab,1.2,false,false,false,false,1,", "Scene/meadow.prefab,1.2,false,false,false,false,99,", "group (levelList) 99 holds only stage 1")]
    [InlineData("StageData.csv", "\r\n3,", "\r\n2,", "StageData.csv: line 6: duplicate key 2")]
    [InlineData("Language.csv", "\r\n10052,", "\r\n10952,", "Language: text 10052 is missing")]
    [InlineData("Language.csv", "Recruta,Rekrut,", "Recruta,,", "Language 20101: Indonesian is empty")]
    public void Lint_refuses_inconsistent_tables(string file, string find, string replace, string message)
    {
        var build = Build((name, text) =>
        {
            if (name != file) return text;
            Assert.Contains(find, text);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            return text[..at] + replace + text[(at + find.Length)..];
        });
        Assert.False(build.ok);
        Assert.Contains(build.errors, e => e.Contains(message));
    }

    [Fact]
    public void BuildDirectory_writes_the_three_binary_files()
    {
        var outDir = Path.Combine(Path.GetTempPath(), "brimvale-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            var build = TableCompiler.BuildDirectory(SourceDir(), outDir);
            Assert.True(build.ok, string.Join("\n", build.errors));
            foreach (var (_, output) in TableCompiler.GameTables)
                Assert.Equal(build.outputs[output], File.ReadAllBytes(Path.Combine(outDir, output)));
        }
        finally
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        }
    }

    [Fact]
    public void Tutorial_money_and_battles_work_out()
    {
        var dm = LoadShipped();
        var ud = dm.ud;
        var s1 = dm.GetStageByID(1);

        // First attempt: the lone level-1 melee unit loses, and its share of the reward buys a ranged unit.
        var first = BattleEstimate.Run(dm, 1, (101, 3));
        Assert.False(first.isWin);
        ud.stageIndex = 1;
        ud.gold += s1.bonus * first.share;
        double rangedPrice = dm.GetBuyRoleNeed(1, 2);
        Assert.True(ud.gold >= rangedPrice, $"loss pays {ud.gold}, the ranged unit costs {rangedPrice}");
        ud.gold -= rangedPrice;
        ud.stageFarIndex++;

        // The ranged unit lands on cell 2 and the melee unit is dragged to cell 13: a win.
        Assert.True(BattleEstimate.Run(dm, 1, (101, 13), (201, 2)).isWin);
        ud.gold += s1.bonus * s1.bonusBuff;
        ud.FoldStagePurchases();
        ud.currentStage = 2;
        ud.stageIndex = 0;
        double meleePrice = dm.GetBuyRoleNeed(2, 1);
        Assert.True(ud.gold >= meleePrice, $"stage 1 leaves {ud.gold}, stage 2 asks {meleePrice}");

        // The new melee unit merges with the one on cell 13 into level 2, which wins stage 2.
        Assert.True(BattleEstimate.Run(dm, 2, (102, 13), (201, 2)).isWin);
    }
}

/// <summary>
/// A simplified battle after the unit and attack rules: melee units walk to the nearest opponent and
/// strike within range, ranged units stand and shoot projectiles, one attack a second with the hit
/// 0.4 s in (the length the unit animations are made to).
/// </summary>
static class BattleEstimate
{
    const float AttackLength = 1.0f, HitAt = 0.4f, Dt = 1f / 30;

    sealed class Unit
    {
        public RoleData data;
        public bool enemy;
        public Vector2 pos;    // x, z
        public double life, full;
        public Unit target;
        public float animTime = -1;
        public bool moving;
        public bool Alive => life > 0;
    }

    sealed class Shot { public Unit from, to; public float left; }

    public static (bool isWin, double share) Run(DataManager dm, int stageId, params (int id, int cell)[] mine)
    {
        var stage = dm.GetStageByID(stageId);
        var units = new List<Unit>();
        foreach (var (id, cell) in mine) units.Add(Make(dm.GetRoleByID(id), false, cell, 1));
        foreach (var (cell, id) in dm.GetEnemyInfo(stage)) units.Add(Make(dm.GetRoleByID(id), true, cell, stage.hpCoefficient));
        var shots = new List<Shot>();
        double enemyTotal = units.Where(u => u.enemy).Sum(u => u.life);
        for (int frame = 0; frame < 30 * 300; frame++)
        {
            foreach (var u in units.OrderBy(u => u.enemy).ToList()) Step(u, units, shots);
            foreach (var s in shots.ToList())
            {
                s.left -= Dt;
                if (!s.to.Alive) { s.to = Nearest(s.from, units); if (s.to == null) { shots.Remove(s); continue; } }
                if (s.left <= 0) { Hit(s.to, s.from); shots.Remove(s); }
            }
            double mineNow = units.Where(u => !u.enemy).Sum(u => u.life), enemyNow = units.Where(u => u.enemy).Sum(u => u.life);
            if (mineNow == 0 || enemyNow == 0) return (enemyNow == 0, 1 - enemyNow / enemyTotal);
        }
        throw new InvalidOperationException("battle did not end");
    }

    static Unit Make(RoleData data, bool enemy, int cell, double scale)
    {
        var p = GameCommon.GetPosByIndex(enemy, cell);
        return new Unit { data = data, enemy = enemy, pos = p, life = data.lifeValue * scale, full = data.lifeValue * scale };
    }

    static Unit Nearest(Unit u, List<Unit> all)
        => all.Where(o => o.enemy != u.enemy && o.Alive).OrderBy(o => Vector2.DistanceSquared(o.pos, u.pos)).FirstOrDefault();

    static void Hit(Unit target, Unit attacker)
    {
        if (!target.Alive) return;
        target.life = Math.Max(0, target.life - attacker.data.attackValue);
    }

    static void Step(Unit u, List<Unit> all, List<Shot> shots)
    {
        if (!u.Alive) return;
        if (u.animTime >= 0)
        {
            float before = u.animTime;
            u.animTime += Dt;
            if (before < HitAt && u.animTime >= HitAt && u.target is { Alive: true })
            {
                if (u.data.type == 1) Hit(u.target, u);
                else shots.Add(new Shot { from = u, to = u.target, left = Vector2.Distance(u.pos, u.target.pos) / u.data.bulletFlySpeed });
            }
            if (u.animTime >= AttackLength) u.animTime = -1;
            return;
        }
        var nearest = Nearest(u, all);
        if (nearest == null) return;
        if (u.data.type != 1)
        {
            if (u.target is not { Alive: true }) u.target = nearest;
            u.animTime = 0;
            return;
        }
        if (u.target is not { Alive: true }) u.target = nearest;
        float dist = Vector2.Distance(u.pos, u.target.pos);
        if (dist <= u.data.attackDistance) { u.animTime = 0; return; }
        var dir = Vector2.Normalize(u.target.pos - u.pos);
        u.pos += dir * u.data.speed * Dt;
    }
}
