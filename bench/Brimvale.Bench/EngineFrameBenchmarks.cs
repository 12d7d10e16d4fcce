using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>
/// One engine frame with 500 objects: 100 roots with four levels of children, each object with a
/// component that moves or turns it every frame, then every world matrix read back as the renderer
/// would. Allocations per frame are reported.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    World world;
    readonly List<Transform> all = new();

    sealed class Spinner : Component
    {
        public float speed;
        protected internal override void Update()
        {
            var e = transform.localEulerAngles;
            e.Y += speed * Time.DeltaTime;
            transform.localEulerAngles = e;
            transform.localPosition += new Vector3(0, MathF.Sin((float)Time.GameTime) * 0.001f, 0);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualWallClock());
        for (int r = 0; r < 100; r++)
        {
            var parent = new GameObject("root" + r).transform;
            parent.localPosition = new Vector3(r % 10, 0, r / 10);
            all.Add(parent);
            parent.gameObject.AddComponent<Spinner>().speed = 30;
            for (int d = 0; d < 4; d++)
            {
                var child = new GameObject($"c{r}_{d}").transform;
                child.SetParent(parent, false);
                child.localPosition = new Vector3(0, 1, 0);
                child.gameObject.AddComponent<Spinner>().speed = 10 + d;
                all.Add(child);
                parent = child;
            }
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark(Description = "frame: 500 objects, frame steps + world matrices")]
    public float Frame()
    {
        world.Step(1 / 60f);
        float sum = 0;
        foreach (var t in all) sum += t.localToWorldMatrix.M42;
        return sum;
    }
}
