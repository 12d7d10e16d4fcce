/*
 * Times one 1/60 s step of three separate worlds: one left empty, one full of tweens and one full
 * of animators. Setup builds and warms all three once, and every benchmark call then advances its
 * own world from where the last call left it. Objects are created without naming a world, so each
 * group is built right after its world and before the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Bench;

/// <summary>One frame with 500 running tweens (and, for comparison, 100 animators), allocations reported.</summary>
[MemoryDiagnoser]
public class MotionBenchmarks
{
    World empty, tweens, animators;

    [GlobalSetup]
    public void Setup()
    {
        empty = new World(new ManualWallClock());

        tweens = new World(new ManualWallClock());
        // The remainder splits the 500 objects into four kinds of 125; a sequence counts as one
        // although it chains two moves.
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("t" + i);
            // Endless swings keep every tween running however long the benchmark goes.
            switch (i % 4)
            {
                case 0: go.transform.TweenLocalMove(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: go.transform.TweenScale(2f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                // 720 degrees is two whole turns, so each loop ends in the orientation it began
                // with.
                case 2: go.transform.TweenLocalRotate(new Vector3(0, 0, 720), 2f, RotateMode.Beyond360).SetLoops(-1); break;
                default:
                    Tweens.Sequence()
                        .Append(go.transform.TweenLocalMoveX(3, 0.5f))
                        .Append(go.transform.TweenLocalMoveX(0, 0.5f))
                        .SetLoops(-1);
                    break;
            }
        }

        animators = new World(new ManualWallClock());
        // First and last keys match, so the loop wraps without a jump.
        var clip = new AnimationClip
        {
            length = 1, loop = true,
            curves = { new ClipCurve { path = "", property = AnimatedProperty.LocalPosition, keys = { new(0, Vector3.Zero), new(0.5f, Vector3.UnitY), new(1, Vector3.Zero) } } },
        };
        // All 100 animators share this one controller and its clip.
        var controller = new AnimatorController { states = { new AnimatorState { name = "idle", clip = clip } } };
        for (int i = 0; i < 100; i++)
            new GameObject("a" + i).AddComponent<Animator>().controller = controller;

        // Warm up so every system is installed and every list has grown to size.
        for (int i = 0; i < 10; i++) { empty.Step(1 / 60f); tweens.Step(1 / 60f); animators.Step(1 / 60f); }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Step(1 / 60f);

    /// <summary>
    /// The figure is for the whole frame; subtract the baseline and divide by 500 for one tween.
    /// </summary>
    [Benchmark]
    public void FrameWith500Tweens() => tweens.Step(1 / 60f);

    [Benchmark]
    public void FrameWith100Animators() => animators.Step(1 / 60f);
}
