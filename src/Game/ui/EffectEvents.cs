using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// Receives the animation events of effect and prop templates: an event "PlayParticles" whose
/// string names a child path ("burst", "Hero/slam") starts that child's particle effect, so a clip
/// can time a muzzle flash or a burst of coins to its own keys. A path that is missing is logged once.
/// </summary>
public sealed class EffectEvents : Component
{
    readonly HashSet<string> reported = new();

    public void PlayParticles(string path)
    {
        var child = string.IsNullOrEmpty(path) ? transform : transform.Find(path);
        var effect = child?.gameObject.GetComponent<ParticleSystem>();
        if (effect == null)
        {
            if (reported.Add(path ?? "")) Log.Warning($"PlayParticles: no particle effect at \"{path}\" under {gameObject.GetPath()}");
            return;
        }
        effect.Play();
    }
}
