using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>A level test group: its name, its share of players in percent and its group number.</summary>
public sealed record CommonTestData(string name, int percent, int config);

/// <summary>
/// The level test group, a component of the boot scene: drawn once per install from the world's
/// random numbers, kept under the setting "levelTestGroup", logged and reported as the user property
/// "_chnl_ab" at every start. (The boot reports its own A/B letter under the same property 3 s later.)
/// </summary>
public sealed class ABTestManager : MonoSingleton<ABTestManager>
{
    public const string SettingKey = "levelTestGroup";

    public string levelTestGroup = "";
    public List<CommonTestData> levelTestDatas = new();

    protected override void Start() => InitTest();

    /// <summary>Assigns the group if the install has none yet, then logs and reports it.</summary>
    public void InitTest()
    {
        levelTestDatas = new List<CommonTestData> { new("A", 50, 0), new("B", 50, 1) };
        var settings = World.Current?.Settings;
        levelTestGroup = settings?.GetString(SettingKey, "") ?? "";
        if (levelTestGroup == "")
        {
            int r = (World.Current?.Random ?? new Random()).Next(0, 100);
            Log.Info("【关卡测试】分组随机值:" + r);
            foreach (var group in levelTestDatas)
            {
                if (r < group.percent)
                {
                    levelTestGroup = group.name;
                    if (settings != null)
                    {
                        settings.SetString(SettingKey, levelTestGroup);
                        settings.Flush();
                    }
                    Log.Info("【关卡测试】分配测试分组：" + group.name);
                    break;
                }
                r -= group.percent;
            }
        }
        Log.Info("【关卡测试】当前测试分组：" + levelTestGroup);
        AnalyticsController.SetABTest1GroupProperty(levelTestGroup);
    }
}
