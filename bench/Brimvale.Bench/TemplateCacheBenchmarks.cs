using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// What one spawn costs the battle: the template by path from the content bundle, then a live copy
/// of it (destroyed again so the scene stays the same size). A projectile and a unit model, 1,000
/// spawns an invocation; time and bytes are per spawn.
/// </summary>
[MemoryDiagnoser]
public class TemplateCacheBenchmarks
{
    const int Spawns = 1000;

    [Params("Effect/Bullet/arrow_01.prefab", "Model/Hero/melee_05.prefab")]
    public string Template;

    World world;
    ResourceSystem resources;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualWallClock());
        resources = ResourceSystem.Install(world, Program.ContentRoot);
        if (!resources.LoadBundle()) throw new InvalidOperationException("no content bundle under " + Program.ContentRoot);
        world.Scenes.Register("Bench", _ => { });
        world.Scenes.LoadSceneNow("Bench");
        if (resources.Load<GameObject>(Template) == null) throw new InvalidOperationException("no template " + Template);
    }

    [Benchmark(OperationsPerInvoke = Spawns)]
    public void LoadAndInstantiate()
    {
        for (int i = 0; i < Spawns; i++)
        {
            var template = resources.Load<GameObject>(Template);
            GameObject.DestroyImmediate(GameObject.Instantiate(template));
        }
    }
}
