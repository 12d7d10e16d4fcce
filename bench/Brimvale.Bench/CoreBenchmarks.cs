using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Game;
using Timer = Brimvale.Game.Timer;

namespace Brimvale.Bench;

/// <summary>Steady-state cost of the timer pass and of an immediate event trigger (both must not allocate).</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    World world;
    int fired;
    long sum;
    const int Firings = 1000;

    void OnTick() => fired++;
    void OnValues(int a, float b) => sum += a + (long)b;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualWallClock());
        Timer.ClearTimers();
        // 100 intervals due every frame, as if each frame were a second apart.
        for (int i = 0; i < 100; i++) Timer.SetInterval(0, OnTick);
        var bus = EventManager.GetInstance();
        bus.AddListener<int, float>("Hit", OnValues);
        bus.AddListener<int, float>("Hit", OnValues, -1);
        bus.AddListener("Hit", () => { });
        for (int i = 0; i < 10; i++) { world.Step(0.016f); Timer.RunPass(); }
    }

    /// <summary>1000 firings (10 passes over 100 due intervals).</summary>
    [Benchmark(OperationsPerInvoke = Firings)]
    public void TimerFiring()
    {
        for (int i = 0; i < Firings / 100; i++) Timer.RunPass();
    }

    [Benchmark(OperationsPerInvoke = Firings)]
    public void ImmediateTriggerWithValues()
    {
        var bus = EventManager.GetInstance();
        for (int i = 0; i < Firings; i++) bus.TriggerEvent("Hit", i, 2.5f);
    }
}
