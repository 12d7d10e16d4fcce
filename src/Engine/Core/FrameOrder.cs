namespace Brimvale.Engine;

/// <summary>
/// The one table of the frame systems: in which phase and in which order each runs within a
/// <see cref="World.Step"/>. Lower runs first within a phase. A system takes its place from here,
/// never from a number of its own, so the whole frame reads top to bottom:
///
/// BeforeUpdate: input (feeds this frame's devices), layout (so hits see this frame's rectangles),
/// pointer events, key shortcuts (after the pointer, so both see the same page), tooltips, posted
/// main-thread work, background load completions.
/// AfterUpdate: coroutines, tweens, animators, particles, then the game's timer (due timeouts fire
/// after the frame's motion, so they see where things are).
/// AfterLateUpdate: the game's analytics clock, then the final layout before drawing.
///
/// Hosts install the systems explicitly: <see cref="InstallEngine"/> for the engine's own, then the
/// game's boot its own. A bare world (an engine test) still gets a system on first use, in the same place.
/// </summary>
public static class FrameOrder
{
    public const FramePhase InputPhase = FramePhase.BeforeUpdate;
    public const int Input = -1000;
    public const int Layout = -950;
    public const int PointerEvents = -900;
    public const int KeyShortcuts = -890;
    public const int Tooltips = -880;
    public const int MainThread = -500;
    public const int ResourceLoads = -100;

    public const int Coroutines = 0;
    public const int Tweens = 100;
    public const int Animators = 200;
    public const int Particles = 300;
    public const FramePhase TimerPhase = FramePhase.AfterUpdate;
    public const int Timer = 1000;

    public const int Analytics = 0;
    public const int FinalLayout = 1000;

    /// <summary>Installs the engine's frame systems in <paramref name="world"/> (each once).</summary>
    public static void InstallEngine(World world)
    {
        InputSystem.Of(world);
        EventSystem.Of(world);
        Brimvale.Engine.KeyShortcuts.Of(world);
        Brimvale.Engine.Tooltips.Of(world);
        LayoutSystem.Of(world);
        ResourceSystem.Of(world);
        CoroutineSystem.Of(world);
        TweenSystem.Of(world);
        AnimatorSystem.Of(world);
        ParticleSimulation.Of(world);
    }
}
