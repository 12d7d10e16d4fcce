using System.Numerics;
using System.Text.Json.Nodes;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// The six clips of a unit (idle, move, attack, die, win, jump) keyed on the shared bone kit.
/// Every clip keys every animated channel, so a state never inherits a leftover pose of the one
/// before (a unit that cheered and then walks must not keep its arms up).
/// </summary>
public static class Clips
{
    const string Model = "model", Body = "model/joint1", Head = "model/joint1/head", Arm = "model/joint1/joint2",
        Hand = "model/joint1/joint2/joint3", ArmL = "model/joint1/armL", LegL = "model/legL", LegR = "model/legR";

    /// <summary>What the clips need to know of one unit.</summary>
    public sealed record Setup(Rig Rig, bool Ranged, float Size, float AttackLength, float HitFraction, float Walk, float LieLift);

    /// <summary>One clip under construction: channels with keys in time order.</summary>
    sealed class Clip(string name, float length, bool loop)
    {
        readonly List<(string path, string property, List<(float t, Vector3 v)> keys)> channels = new();
        readonly List<(float t, string fn)> events = new();

        public Clip Key(string path, string property, params (float t, Vector3 v)[] keys)
        {
            channels.Add((path, property, keys.OrderBy(k => k.t).ToList()));
            return this;
        }

        public Clip Event(float t, string function) { events.Add((t, function)); return this; }

        public JsonObject Json()
        {
            var curves = new JsonArray();
            foreach (var (path, property, keys) in channels)
                curves.Add(new JsonObject
                {
                    ["path"] = path,
                    ["property"] = property,
                    ["keys"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["time"] = Json3.R(k.t), ["value"] = Json3.V(k.v) }).ToArray()),
                });
            var o = new JsonObject { ["name"] = name, ["length"] = Json3.R(length), ["loop"] = loop, ["curves"] = curves };
            if (events.Count > 0)
                o["events"] = new JsonArray(events.Select(e => (JsonNode)new JsonObject { ["time"] = Json3.R(e.t), ["functionName"] = e.fn }).ToArray());
            return o;
        }
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The unit's animator controller: states, clips and a trigger of each state's name.</summary>
    public static JsonObject Controller(string name, Setup s)
    {
        var states = new JsonArray
        {
            State(Idle(s)), State(Move(s)),
            State(s.Ranged ? RangedAttack(s) : MeleeAttack(s), exitTo: "idle", exitFade: 0.12f),
            State(Die(s)), State(Win(s)), State(Jump(s)),
        };
        var transitions = new JsonArray();
        foreach (var (trigger, fade, self) in new[] { ("idle", 0.15f, false), ("move", 0.12f, false), ("attack", 0.06f, true), ("die", 0.05f, false), ("win", 0.15f, false), ("jump", 0.08f, false) })
            transitions.Add(new JsonObject { ["trigger"] = trigger, ["to"] = trigger, ["fade"] = Json3.R(fade), ["canTransitionToSelf"] = self });
        return new JsonObject { ["name"] = name, ["defaultState"] = "idle", ["states"] = states, ["transitions"] = transitions };
    }

    static JsonObject State((string name, Clip clip) c, string exitTo = null, float exitFade = 0)
    {
        var o = new JsonObject { ["name"] = c.name, ["clip"] = c.clip.Json() };
        if (exitTo != null) { o["exitTo"] = exitTo; o["exitFade"] = Json3.R(exitFade); }
        return o;
    }

    // Rest values of each channel.
    static Vector3 ArmRest => V(0, 0, 8);
    static Vector3 ArmLRest => V(0, 0, -8);
    static Vector3 HandRest(Setup s) => s.Ranged ? Vector3.Zero : V(-40, 0, 0);

    /// <summary>A clip with every channel held at rest, except those <paramref name="keyed"/> fills in.</summary>
    static Clip Full(Setup s, string name, float length, bool loop, Action<Clip, HashSet<string>> keyed)
    {
        var c = new Clip(name, length, loop);
        var done = new HashSet<string>();
        keyed(c, done);
        var body = s.Rig.LocalPosition(0);
        void Rest(string path, string property, Vector3 v)
        {
            if (done.Contains(path + property)) return;
            c.Key(path, property, (0, v));
        }
        Rest(Model, "LocalPosition", Vector3.Zero);
        Rest(Model, "LocalEulerAngles", Vector3.Zero);
        Rest(Body, "LocalPosition", body);
        Rest(Body, "LocalEulerAngles", Vector3.Zero);
        Rest(Head, "LocalEulerAngles", Vector3.Zero);
        Rest(Arm, "LocalEulerAngles", ArmRest);
        Rest(Hand, "LocalEulerAngles", HandRest(s));
        Rest(ArmL, "LocalEulerAngles", ArmLRest);
        Rest(LegL, "LocalEulerAngles", Vector3.Zero);
        Rest(LegR, "LocalEulerAngles", Vector3.Zero);
        return c;
    }

    static void K(Clip c, HashSet<string> done, string path, string property, params (float, Vector3)[] keys)
    {
        c.Key(path, property, keys);
        done.Add(path + property);
    }

    /// <summary>Breathing: the torso rises a little, the head looks about.</summary>
    static (string, Clip) Idle(Setup s) => ("idle", Full(s, "idle", 1.6f, true, (c, d) =>
    {
        var b = s.Rig.LocalPosition(0);
        K(c, d, Body, "LocalPosition", (0, b), (0.8f, b + V(0, 0.04f, 0)), (1.6f, b));
        K(c, d, Body, "LocalEulerAngles", (0, Vector3.Zero), (0.8f, V(2, 0, 0)), (1.6f, Vector3.Zero));
        K(c, d, Head, "LocalEulerAngles", (0, V(0, -5, 0)), (0.8f, V(0, 5, 0)), (1.6f, V(0, -5, 0)));
        K(c, d, Arm, "LocalEulerAngles", (0, ArmRest), (0.8f, V(-6, 0, 10)), (1.6f, ArmRest));
        K(c, d, ArmL, "LocalEulerAngles", (0, ArmLRest), (0.8f, V(-6, 0, -10)), (1.6f, ArmLRest));
    }));

    /// <summary>A march: legs and the opposite arms swing, the torso bobs twice a cycle.</summary>
    static (string, Clip) Move(Setup s) => ("move", Full(s, "move", s.Walk, true, (c, d) =>
    {
        float w = s.Walk, q = w / 4;
        var b = s.Rig.LocalPosition(0);
        K(c, d, LegL, "LocalEulerAngles", (0, V(0, 0, 0)), (q, V(32, 0, 0)), (2 * q, V(0, 0, 0)), (3 * q, V(-32, 0, 0)), (w, V(0, 0, 0)));
        K(c, d, LegR, "LocalEulerAngles", (0, V(0, 0, 0)), (q, V(-32, 0, 0)), (2 * q, V(0, 0, 0)), (3 * q, V(32, 0, 0)), (w, V(0, 0, 0)));
        K(c, d, Arm, "LocalEulerAngles", (0, ArmRest), (q, V(26, 0, 8)), (2 * q, ArmRest), (3 * q, V(-26, 0, 8)), (w, ArmRest));
        K(c, d, ArmL, "LocalEulerAngles", (0, ArmLRest), (q, V(-26, 0, -8)), (2 * q, ArmLRest), (3 * q, V(26, 0, -8)), (w, ArmLRest));
        K(c, d, Body, "LocalPosition", (0, b), (q, b + V(0, 0.07f, 0)), (2 * q, b), (3 * q, b + V(0, 0.07f, 0)), (w, b));
        K(c, d, Body, "LocalEulerAngles", (0, V(7, 0, 0)), (q, V(7, 4, 0)), (3 * q, V(7, -4, 0)), (w, V(7, 0, 0)));
    }));

    /// <summary>Wind up over the shoulder, strike down in front; the hit lands at the bottom of the swing.</summary>
    static (string, Clip) MeleeAttack(Setup s) => ("attack", Full(s, "attack", s.AttackLength, false, (c, d) =>
    {
        float L = s.AttackLength, up = 0.4f * L, hit = s.HitFraction * L, hold = hit + (L - hit) * 0.45f;
        var hr = HandRest(s);
        K(c, d, Arm, "LocalEulerAngles", (0, ArmRest), (up, V(-160, 0, 10)), (hit, V(-60, 0, 0)), (hold, V(-50, 0, 0)), (L, ArmRest));
        K(c, d, Hand, "LocalEulerAngles", (0, hr), (up, V(40, 0, 0)), (hit, V(80, 0, 0)), (hold, V(80, 0, 0)), (L, hr));
        K(c, d, ArmL, "LocalEulerAngles", (0, ArmLRest), (up, V(-40, 0, -30)), (hit, V(20, 0, -20)), (L, ArmLRest));
        K(c, d, Body, "LocalEulerAngles", (0, Vector3.Zero), (up, V(-8, -25, 0)), (hit, V(12, 20, 0)), (hold, V(8, 10, 0)), (L, Vector3.Zero));
        K(c, d, Model, "LocalPosition", (0, Vector3.Zero), (up, V(0, 0, -0.1f)), (hit, V(0, 0, 0.25f)), (hold, V(0, 0, 0.2f)), (L, Vector3.Zero));
        K(c, d, LegL, "LocalEulerAngles", (0, Vector3.Zero), (hit, V(-22, 0, 0)), (L, Vector3.Zero));
        K(c, d, LegR, "LocalEulerAngles", (0, Vector3.Zero), (hit, V(16, 0, 0)), (L, Vector3.Zero));
        c.Event(hit, "AttackEvent").Event(L, "AttackAnimationOver");
    }));

    /// <summary>
    /// Raise the weapon to shoulder height and fire. At the moment of the shot arm and hand cancel
    /// out (−90° and +90°), so the muzzle faces the unit's own heading with no pitch or roll: the
    /// projectile leaves level and the aiming only has to turn it.
    /// </summary>
    static (string, Clip) RangedAttack(Setup s) => ("attack", Full(s, "attack", s.AttackLength, false, (c, d) =>
    {
        float L = s.AttackLength, aim = 0.35f * L, hit = s.HitFraction * L, kick = hit + 0.1f * L, lower = 0.8f * L;
        K(c, d, Arm, "LocalEulerAngles", (0, ArmRest), (aim, V(-90, 0, 0)), (hit, V(-90, 0, 0)), (kick, V(-100, 0, 0)), (lower, V(-80, 0, 0)), (L, ArmRest));
        K(c, d, Hand, "LocalEulerAngles", (0, Vector3.Zero), (aim, V(90, 0, 0)), (hit, V(90, 0, 0)), (kick, V(95, 0, 0)), (lower, V(85, 0, 0)), (L, Vector3.Zero));
        K(c, d, ArmL, "LocalEulerAngles", (0, ArmLRest), (aim, V(-80, 0, 25)), (hit, V(-80, 0, 25)), (lower, V(-55, 0, 10)), (L, ArmLRest));
        K(c, d, Body, "LocalEulerAngles", (0, Vector3.Zero), (aim, Vector3.Zero), (hit, Vector3.Zero), (kick, V(-8, 6, 0)), (L, Vector3.Zero));
        K(c, d, Model, "LocalPosition", (0, Vector3.Zero), (hit, Vector3.Zero), (kick, V(0, 0, -0.12f)), (L, Vector3.Zero));
        c.Event(hit, "AttackEvent").Event(L, "AttackAnimationOver");
    }));

    /// <summary>Falls on its back, arms flung out, and stays down (no loop, no exit).</summary>
    static (string, Clip) Die(Setup s) => ("die", Full(s, "die", 1.0f, false, (c, d) =>
    {
        K(c, d, Model, "LocalEulerAngles", (0, Vector3.Zero), (0.35f, V(-50, 0, 0)), (0.55f, V(-96, 0, 0)), (0.7f, V(-87, 0, 0)), (1f, V(-90, 0, 0)));
        K(c, d, Model, "LocalPosition", (0, Vector3.Zero), (0.35f, V(0, 0.05f, -0.1f)), (0.55f, V(0, s.LieLift, -0.3f)), (1f, V(0, s.LieLift, -0.3f)));
        K(c, d, Arm, "LocalEulerAngles", (0, ArmRest), (0.5f, V(-30, 0, 70)), (1f, V(-10, 0, 80)));
        K(c, d, ArmL, "LocalEulerAngles", (0, ArmLRest), (0.5f, V(-30, 0, -70)), (1f, V(-10, 0, -80)));
        K(c, d, Head, "LocalEulerAngles", (0, Vector3.Zero), (0.6f, V(-25, 0, 0)), (1f, V(-20, 0, 0)));
        K(c, d, LegL, "LocalEulerAngles", (0, Vector3.Zero), (1f, V(-15, 0, -10)));
        K(c, d, LegR, "LocalEulerAngles", (0, Vector3.Zero), (1f, V(-15, 0, 10)));
        K(c, d, Body, "LocalEulerAngles", (0, Vector3.Zero), (0.5f, V(-15, 0, 0)), (1f, V(-10, 0, 0)));
    }));

    /// <summary>Cheers: hops with both arms up, over and over.</summary>
    static (string, Clip) Win(Setup s) => ("win", Full(s, "win", 0.8f, true, (c, d) =>
    {
        float h = 0.5f * MathF.Sqrt(s.Size);
        K(c, d, Model, "LocalPosition", (0, Vector3.Zero), (0.3f, V(0, h, 0)), (0.55f, Vector3.Zero), (0.8f, Vector3.Zero));
        K(c, d, Arm, "LocalEulerAngles", (0, V(0, 0, 145)), (0.3f, V(0, 0, 170)), (0.55f, V(0, 0, 145)), (0.8f, V(0, 0, 145)));
        K(c, d, ArmL, "LocalEulerAngles", (0, V(0, 0, -145)), (0.3f, V(0, 0, -170)), (0.55f, V(0, 0, -145)), (0.8f, V(0, 0, -145)));
        K(c, d, LegL, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(18, 0, 0)), (0.55f, Vector3.Zero), (0.8f, Vector3.Zero));
        K(c, d, LegR, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(18, 0, 0)), (0.55f, Vector3.Zero), (0.8f, Vector3.Zero));
        K(c, d, Body, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(-8, 0, 0)), (0.55f, Vector3.Zero), (0.8f, Vector3.Zero));
        K(c, d, Head, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(-15, 0, 0)), (0.55f, Vector3.Zero), (0.8f, Vector3.Zero));
    }));

    /// <summary>Lifted off the board while dragged: rises and dangles until "idle" puts it down.</summary>
    static (string, Clip) Jump(Setup s) => ("jump", Full(s, "jump", 0.3f, false, (c, d) =>
    {
        K(c, d, Model, "LocalPosition", (0, Vector3.Zero), (0.18f, V(0, 1.0f, 0)), (0.3f, V(0, 0.85f, 0)));
        K(c, d, Arm, "LocalEulerAngles", (0, ArmRest), (0.3f, V(0, 0, 45)));
        K(c, d, ArmL, "LocalEulerAngles", (0, ArmLRest), (0.3f, V(0, 0, -45)));
        K(c, d, LegL, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(25, 0, 0)));
        K(c, d, LegR, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(-12, 0, 0)));
        K(c, d, Body, "LocalEulerAngles", (0, Vector3.Zero), (0.3f, V(-5, 0, 0)));
    }));
}

/// <summary>Short JSON numbers and vectors for the written templates.</summary>
internal static class Json3
{
    public static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4));
    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
}
