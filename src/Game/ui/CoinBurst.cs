using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The gold animation of the result and offline pages: a burst of coins that pops out of the
/// object and flies to the gold counter. It offers the calls the pages make on a skeletal player:
/// <c>Skeleton.SetToSetupPose()</c> (and the bones and slots variants) puts every coin back, hidden,
/// at the centre; <c>AnimationState.SetAnimation(0, "animation", false)</c> plays the burst once.
///
/// Timing, on real time so it runs while the game is paused: coin i starts i × <see cref="stagger"/>
/// seconds in (the last coin lands before the result page pops itself, 0.7 s after it starts the burst), pops out to its place on a ring over <see cref="burstTime"/>, then flies to the target
/// over <see cref="flyTime"/> and disappears. The pose is computed from the track time, not added up,
/// so any frame rate gives the same picture. When the last coin arrives the track ends (or starts
/// over when looping) and <see cref="BurstTrackEntry.Complete"/> is raised.
/// </summary>
public sealed class CoinBurst : Component
{
    public const string AnimationName = "animation";

    public Sprite coinSprite;
    public int coinCount = 12;
    /// <summary>Side of one coin in canvas units.</summary>
    public float coinSize = 72;
    /// <summary>How far the coins spread before they fly.</summary>
    public float burstRadius = 170;
    public float burstTime = 0.18f;
    public float flyTime = 0.4f;
    public float stagger = 0.01f;
    /// <summary>Where the coins go: this object's counterpart in the page, or else <see cref="targetOffset"/>.</summary>
    public RectTransform target;
    /// <summary>The target relative to this object when <see cref="target"/> is not set (the gold counter at the top left).</summary>
    public Vector2 targetOffset = new(-330, 860);
    public int seed = 7;

    readonly List<RectTransform> coins = new();
    Vector2[] spread = Array.Empty<Vector2>();
    BurstTrackEntry track;

    public BurstSkeleton Skeleton { get; private set; }
    public BurstAnimationState AnimationState { get; private set; }

    public CoinBurst()
    {
        Skeleton = new BurstSkeleton(this);
        AnimationState = new BurstAnimationState(this);
    }

    /// <summary>Seconds from the start of the burst until the last coin has arrived.</summary>
    public float Duration => Math.Max(0, coinCount - 1) * stagger + burstTime + flyTime;

    public IReadOnlyList<RectTransform> Coins { get { EnsureCoins(); return coins; } }

    public BurstTrackEntry Current => track;

    protected override void Awake() => EnsureCoins();

    // A copy answers for itself, not for the template it was made from.
    protected override void OnCloned(CloneMap map)
    {
        Skeleton = new BurstSkeleton(this);
        AnimationState = new BurstAnimationState(this);
        track = null;
    }

    void EnsureCoins()
    {
        if (coins.Count == Math.Max(0, coinCount) && coins.All(c => c != null && !c.IsDestroyed)) return;
        foreach (var c in coins) if (c != null && !c.IsDestroyed) GameObject.Destroy(c.gameObject);
        coins.Clear();
        var rng = new Random(seed);
        spread = new Vector2[Math.Max(0, coinCount)];
        for (int i = 0; i < spread.Length; i++)
        {
            // Golden-angle spiral with a little jitter: an even, natural-looking spray.
            float a = i * 2.39996f + (float)rng.NextDouble() * 0.4f;
            float r = burstRadius * (0.45f + 0.55f * MathF.Sqrt((i + 0.5f) / spread.Length));
            spread[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var go = new GameObject("coin" + (i + 1), true);
            go.transform.SetParent(transform, false);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(coinSize, coinSize);
            var img = go.AddComponent<Image>();
            img.sprite = coinSprite;
            img.raycastTarget = false;
            if (coinSprite == null) { img.color = Color.FromHex("#FFC83A"); img.cornerRadius = coinSize / 2; }
            coins.Add(rt);
        }
        SetupPose();
    }

    internal void SetupPose()
    {
        foreach (var c in coins)
        {
            c.anchoredPosition = Vector2.Zero;
            c.localScale = Vector3.One;
            c.gameObject.SetActive(false);
        }
    }

    Vector2 TargetLocal()
    {
        if (target == null || target.IsDestroyed) return targetOffset;
        var p = transform.InverseTransformPoint(target.position);
        return new Vector2(p.X, p.Y);
    }

    internal BurstTrackEntry Play(string animation, bool loop)
    {
        EnsureCoins();
        SetupPose();
        track = new BurstTrackEntry(animation, loop);
        Apply(0);
        return track;
    }

    internal void Clear()
    {
        track = null;
        SetupPose();
    }

    protected override void Update()
    {
        if (track == null) return;
        track.TrackTime += World.Time.UnscaledDeltaTime;
        float duration = Duration;
        if (track.TrackTime < duration) { Apply(track.TrackTime); return; }
        var done = track;
        if (done.Loop && duration > 0)
        {
            done.TrackTime %= duration;
            Apply(done.TrackTime);
            done.RaiseComplete();
            return;
        }
        track = null;
        SetupPose();
        done.IsComplete = true;
        done.RaiseComplete();
    }

    /// <summary>Poses every coin for a time into the burst.</summary>
    void Apply(float time)
    {
        var goal = TargetLocal();
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            float t = time - i * stagger;
            if (t < 0 || t >= burstTime + flyTime) { c.gameObject.SetActive(false); continue; }
            c.gameObject.SetActive(true);
            if (t < burstTime)
            {
                float u = t / burstTime;
                float e = 1 - (1 - u) * (1 - u);               // ease out: a pop
                c.anchoredPosition = spread[i] * e;
                float s = 0.4f + 0.75f * e;
                c.localScale = new Vector3(s, s, 1);
            }
            else
            {
                float u = (t - burstTime) / flyTime;
                float e = u * u;                                  // ease in: pulled towards the counter
                var from = spread[i];
                // A slight bow sideways so the coins stream rather than shoot in a straight line.
                var bow = new Vector2(-(goal.Y - from.Y), goal.X - from.X) * 0.12f * MathF.Sin(MathF.PI * u);
                c.anchoredPosition = Vector2.Lerp(from, goal, e) + bow;
                float s = 1.15f - 0.55f * u;
                c.localScale = new Vector3(s, s, 1);
            }
        }
    }
}

/// <summary>The set-up pose calls of a skeletal player, for <see cref="CoinBurst"/>.</summary>
public sealed class BurstSkeleton
{
    readonly CoinBurst owner;
    internal BurstSkeleton(CoinBurst owner) => this.owner = owner;

    /// <summary>Every coin back at the centre, hidden; a running burst keeps running from there.</summary>
    public void SetToSetupPose() => owner.SetupPose();
    public void SetBonesToSetupPose() => owner.SetupPose();
    public void SetSlotsToSetupPose() => owner.SetupPose();
}

/// <summary>The track calls of a skeletal player: one track (0) and one animation, "animation".</summary>
public sealed class BurstAnimationState
{
    readonly CoinBurst owner;
    internal BurstAnimationState(CoinBurst owner) => this.owner = owner;

    /// <summary>Starts the burst from its beginning; none (logged) for another track or animation.</summary>
    public BurstTrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex != 0 || animationName != CoinBurst.AnimationName)
        {
            Log.Warning($"CoinBurst on {owner.gameObject.GetPath()}: no animation \"{animationName}\" on track {trackIndex} (it has \"{CoinBurst.AnimationName}\" on track 0)");
            return null;
        }
        return owner.Play(animationName, loop);
    }

    public BurstTrackEntry GetCurrent(int trackIndex) => trackIndex == 0 ? owner.Current : null;

    public void ClearTracks() => owner.Clear();
    public void ClearTrack(int trackIndex) { if (trackIndex == 0) owner.Clear(); }
}

/// <summary>A playing burst.</summary>
public sealed class BurstTrackEntry
{
    public string Animation { get; }
    public bool Loop { get; }
    public float TrackTime { get; internal set; }
    public bool IsComplete { get; internal set; }
    /// <summary>Raised when the last coin has arrived (every pass when looping).</summary>
    public event Action<BurstTrackEntry> Complete;

    internal BurstTrackEntry(string animation, bool loop) { Animation = animation; Loop = loop; }

    internal void RaiseComplete()
    {
        try { Complete?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "coin burst completion"); }
    }
}
