using Brimvale.Engine;
using Brimvale.Game.Tests.Services;

namespace Brimvale.Game.Tests.Pages;

/// <summary>
/// What the page fixtures share: the game scene with adverts and recorded analytics
/// (<see cref="AdFixture"/>), stepped on its fixed clock, and the errors it logged.
/// </summary>
public abstract class AdSceneFixture : IDisposable
{
    protected readonly AdFixture scene;

    protected AdSceneFixture(AdFixture scene) => this.scene = scene;

    public World World => scene.World;
    public UIManager UI => scene.Ui.UI;
    public RecordingAnalytics Analytics => scene.Analytics;

    public void Step(int frames = 1) => scene.Step(frames);
    public void StepSeconds(float s) => scene.StepSeconds(s);
    public List<string> Errors() => scene.Ui.Errors();

    public void Dispose() => scene.Dispose();
}
