/*
 * Builds the keyframe clips for the creatures' bones in code and wires them into one animator
 * controller per model. Controller picks the two-legged or four-legged clip set by model name,
 * then adds states, transitions and a hit layer; CreatureFactory calls it with the body bone's
 * pivot height and box height and keeps the result per model. Curves are addressed by bone path,
 * so those paths must match the names and parents of the bones CreatureFactory creates. Shark
 * stands apart and returns two clips with no controller.
 */
using Saltmere.Engine;
using Saltmere.Engine.Animation;

namespace Saltmere.Content.Creatures;

/// <summary>
/// The creatures' animator clips (idle, walk, run, eat, attack, hit, death) on their bones, and the controller
/// that chooses between them by the parameters the brain sets: "Walk", "Run", "Eat", "Attack", "Die", and
/// "Get Hit" on the hit layer. The attack clip calls the blow and its sound. The shark has legacy clips.
/// </summary>
internal static class CreatureClips
{
    /// <summary>A sine on one channel: rest + amplitude × sin(2π(t / period + phase)), keyed finely enough to look smooth.</summary>
    private static Curve Wave(float period, float amplitude, float phase = 0f, float rest = 0f, int keys = 12)
    {
        // One key more than the count, so the last lands on the full period and repeats the first
        // value. That makes a loop seamless when its length equals the period. A count of 0 would
        // divide by zero and give NaN.
        var points = new (float, float)[keys + 1];
        for (int i = 0; i <= keys; i++)
        {
            float t = period * i / keys;
            // The cast keeps i / keys from being integer division, which would be 0 for every key
            // but the last. Wave(3f, 6f, 0.25f) starts at its peak of 6, reaches -6 at key 6 (1.5
            // s) and is back at 6 at key 12.
            points[i] = (t, rest + amplitude * MathF.Sin(2f * MathF.PI * (i / (float)keys + phase)));
        }
        return Curve.Smooth(points);
    }

    /// <summary>
    /// Points are (seconds, value) in rising time. A channel that should hold one value gets two
    /// equal keys, at the start and the end of the clip.
    /// </summary>
    private static Curve Keys(params (float, float)[] points) => Curve.Smooth(points);

    private static AnimationClip Loop(string name, float length)
        => new(name, loop: true) { Length = length };

    /// <summary>
    /// The body's height curves are built around hip, the body bone's own pivot height, because
    /// they set its position rather than add to it; leaving hip out would drop the body to the
    /// ground.
    /// </summary>
    private static void Quadruped(string kind, float hip, float bodyHeight, out AnimationClip idle, out AnimationClip walk, out AnimationClip run,
        out AnimationClip eat, out AnimationClip attack, out AnimationClip hit, out AnimationClip death)
    {
        const string fl = "Body/Leg FL", fr = "Body/Leg FR", bl = "Body/Leg BL", br = "Body/Leg BR", head = "Body/Head";
        idle = Loop($"{kind} Idle", 3f);
        idle.SetRotation(head, Wave(3f, 4f), Wave(3f, 6f, 0.25f), null);
        idle.SetPosition("Body", null, Wave(3f, 0.01f, 0f, hip), null);

        // Diagonal legs swing together: FL with BR, and FR with BL half a cycle later.
        walk = Loop($"{kind} Walk", 1f);
        walk.SetRotation(fl, Wave(1f, 22f), null, null).SetRotation(br, Wave(1f, 22f), null, null);
        walk.SetRotation(fr, Wave(1f, 22f, 0.5f), null, null).SetRotation(bl, Wave(1f, 22f, 0.5f), null, null);
        walk.SetPosition("Body", null, Wave(0.5f * 2f, 0.025f, 0.25f, hip, 24), null);
        walk.SetRotation(head, Wave(1f, 5f, 0.1f), null, null);

        // The legs work in pairs here: the front two 0.1 of a cycle apart (0.055 s), the hind two
        // half a cycle after them.
        run = Loop($"{kind} Run", 0.55f);
        run.SetRotation(fl, Wave(0.55f, 42f), null, null).SetRotation(fr, Wave(0.55f, 42f, 0.1f), null, null);
        run.SetRotation(bl, Wave(0.55f, 42f, 0.5f), null, null).SetRotation(br, Wave(0.55f, 42f, 0.6f), null, null);
        run.SetRotation("Body", Wave(0.55f, 6f, 0.25f), null, null);
        run.SetPosition("Body", null, Wave(0.55f, 0.06f, 0.1f, hip + 0.04f), null);

        eat = Loop($"{kind} Eat", 2f);
        eat.SetRotation(head, Wave(2f, 6f, 0f, 60f), null, null);
        eat.SetRotation("Body", Keys((0f, 6f), (2f, 6f)), null, null);

        // The attack starts and ends in the neutral pose, so it blends cleanly with the states
        // around it. The damage event shares the 0.3 s key where the body is farthest forward;
        // retime the two together.
        attack = new AnimationClip($"{kind} Attack") { Length = 0.6f };
        attack.SetRotation(head, Keys((0f, 0f), (0.15f, -25f), (0.3f, 20f), (0.6f, 0f)), null, null);
        attack.SetPosition("Body", null, Keys((0f, hip), (0.3f, hip + 0.05f), (0.6f, hip)), Keys((0f, 0f), (0.15f, -0.1f), (0.3f, 0.3f), (0.6f, 0f)));
        attack.AddEvent(0.1f, "PlayAttackSounds");
        attack.AddEvent(0.3f, "OnAnimationDamage");

        hit = new AnimationClip($"{kind} Hit") { Length = 0.4f };
        hit.SetRotation("Body", Keys((0f, 0f), (0.1f, -8f), (0.4f, 0f)), null, Keys((0f, 0f), (0.1f, 14f), (0.4f, 0f)));
        hit.SetRotation(head, Keys((0f, 0f), (0.1f, -30f), (0.4f, 0f)), null, null);

        // The body rolls past its side to 95 degrees, rebounds to 85 and settles at 90, while its
        // height drops to half of bodyHeight: a height of 0.8 ends at 0.4.
        death = new AnimationClip($"{kind} Death") { Length = 1.2f };
        death.SetRotation("Body", null, null, Keys((0f, 0f), (0.7f, 95f), (0.85f, 85f), (1.2f, 90f)));
        death.SetPosition("Body", null, Keys((0f, hip), (0.7f, bodyHeight * 0.55f), (1.2f, bodyHeight * 0.5f)), null);
        death.SetRotation(head, Keys((0f, 0f), (1.2f, 35f)), null, null);
        // The last letter of the path tells the side: FL and BL turn to 15 degrees, FR and BR to
        // -15.
        foreach (var leg in new[] { fl, fr, bl, br }) death.SetRotation(leg, Keys((0f, 0f), (1.2f, leg.EndsWith('L') ? 15f : -15f)), null, null);
    }

    private static void Humanoid(float hip, out AnimationClip idle, out AnimationClip walk, out AnimationClip run,
        out AnimationClip eat, out AnimationClip attack, out AnimationClip hit, out AnimationClip death)
    {
        // The right arm rests at -15 degrees in idle and walk, and the attack starts and ends at
        // that angle, so the arm does not jump between them.
        const string al = "Body/Arm L", ar = "Body/Arm R", ll = "Body/Leg L", lr = "Body/Leg R", head = "Body/Head";
        idle = Loop("Cannibal Idle", 2.5f);
        idle.SetRotation(al, Wave(2.5f, 4f), null, Keys((0f, -6f), (2.5f, -6f))).SetRotation(ar, Wave(2.5f, 4f, 0.5f, -15f), null, Keys((0f, 6f), (2.5f, 6f)));
        idle.SetPosition("Body", null, Wave(2.5f, 0.01f, 0f, hip), null);
        idle.SetRotation(head, null, Wave(5f, 20f), null);

        // Each arm swings in opposite phase to the leg on its own side.
        walk = Loop("Cannibal Walk", 1f);
        walk.SetRotation(ll, Wave(1f, 26f), null, null).SetRotation(lr, Wave(1f, 26f, 0.5f), null, null);
        walk.SetRotation(al, Wave(1f, 20f, 0.5f), null, null).SetRotation(ar, Wave(1f, 20f, 0f, -15f), null, null);
        walk.SetPosition("Body", null, Wave(1f, 0.03f, 0.25f, hip, 24), null);

        run = Loop("Cannibal Run", 0.6f);
        run.SetRotation(ll, Wave(0.6f, 48f), null, null).SetRotation(lr, Wave(0.6f, 48f, 0.5f), null, null);
        run.SetRotation(al, Wave(0.6f, 45f, 0.5f, -20f), null, null).SetRotation(ar, Wave(0.6f, 35f, 0f, -40f), null, null);
        run.SetRotation("Body", Keys((0f, 12f), (0.6f, 12f)), null, null);
        run.SetPosition("Body", null, Wave(0.6f, 0.05f, 0.25f, hip - 0.03f, 24), null);

        eat = Loop("Cannibal Eat", 2f);
        eat.SetPosition("Body", null, Keys((0f, hip - 0.35f), (2f, hip - 0.35f)), null);
        eat.SetRotation(ll, Keys((0f, 70f), (2f, 70f)), null, null).SetRotation(lr, Keys((0f, -20f), (2f, -20f)), null, null);
        eat.SetRotation(head, Wave(2f, 8f, 0f, 35f), null, null);
        eat.SetRotation(ar, Wave(1f, 25f, 0f, -50f), null, null);

        // The arm is raised to -165 degrees by 0.25 s and has come down to -10 at 0.4 s, the
        // moment of the damage event; move that key and the event together.
        attack = new AnimationClip("Cannibal Attack") { Length = 0.7f };
        attack.SetRotation(ar, Keys((0f, -15f), (0.25f, -165f), (0.4f, -10f), (0.55f, 20f), (0.7f, -15f)), null, null);
        attack.SetRotation("Body", Keys((0f, 0f), (0.25f, -8f), (0.4f, 18f), (0.7f, 0f)), Keys((0f, 0f), (0.25f, 15f), (0.4f, -10f), (0.7f, 0f)), null);
        attack.AddEvent(0.15f, "PlayAttackSounds");
        attack.AddEvent(0.4f, "OnAnimationDamage");

        hit = new AnimationClip("Cannibal Hit") { Length = 0.45f };
        hit.SetRotation("Body", Keys((0f, 0f), (0.1f, -14f), (0.45f, 0f)), Keys((0f, 0f), (0.1f, 10f), (0.45f, 0f)), null);
        hit.SetRotation(head, Keys((0f, 0f), (0.1f, -30f), (0.45f, 0f)), null, null);

        // The fall is backwards, and its end heights of 0.2 and 0.16 are fixed rather than scaled
        // from hip.
        death = new AnimationClip("Cannibal Death") { Length = 1.3f };
        death.SetRotation("Body", Keys((0f, 0f), (0.8f, -92f), (1f, -84f), (1.3f, -88f)), null, null);
        death.SetPosition("Body", null, Keys((0f, hip), (0.8f, 0.2f), (1.3f, 0.16f)), Keys((0f, 0f), (0.8f, -0.5f), (1.3f, -0.55f)));
        death.SetRotation(al, Keys((0f, 0f), (1.3f, -120f)), null, Keys((0f, 0f), (1.3f, -30f)));
        death.SetRotation(ar, Keys((0f, 0f), (1.3f, -100f)), null, Keys((0f, 0f), (1.3f, 35f)));
    }

    /// <summary>The creature controller of a kind, shared by every creature of it.</summary>
    public static AnimatorController Controller(string model, float hip, float bodyHeight)
    {
        AnimationClip idle, walk, run, eat, attack, hit, death;
        // Only the exact name "Cannibal" gets the two-legged clips. Any other model gets the
        // four-legged ones and needs bones at those paths. bodyHeight matters only to the
        // four-legged death.
        if (model == "Cannibal") Humanoid(hip, out idle, out walk, out run, out eat, out attack, out hit, out death);
        else Quadruped(model, hip, bodyHeight, out idle, out walk, out run, out eat, out attack, out hit, out death);

        var c = new AnimatorController(model)
            .AddBool("Walk").AddBool("Run").AddBool("Eat").AddTrigger("Attack").AddTrigger("Die").AddTrigger("Get Hit");
        var sIdle = c.AddState("Idle", idle);
        var sWalk = c.AddState("Walk", walk);
        var sRun = c.AddState("Run", run);
        var sEat = c.AddState("Eat", eat);
        var sAttack = c.AddState("Attack", attack);
        var sDeath = c.AddState("Death", death);
        // These two can cut in from any state, so a running creature attacks without passing
        // through idle first.
        c.AddAnyStateTransition(sDeath).When("Die").Over(0.1f);
        c.AddAnyStateTransition(sAttack).When("Attack").Over(0.08f);
        // Run outranks Walk: each transition into Walk also demands that Run is off. With both
        // set, idle goes to Run; clearing Run then leads to Walk, and clearing both leads to Idle.
        foreach (var from in new[] { sIdle, sWalk, sEat })
            from.AddTransition(sRun).When("Run").Over(0.15f);
        foreach (var from in new[] { sIdle, sEat })
            from.AddTransition(sWalk).When("Walk").WhenNot("Run").Over(0.2f);
        // Eating starts only from idle, so a walking creature stops first. Walk or Run leaves it
        // even while Eat is still set.
        sIdle.AddTransition(sEat).When("Eat").WhenNot("Walk").WhenNot("Run").Over(0.3f);
        sWalk.AddTransition(sIdle).WhenNot("Walk").WhenNot("Run").Over(0.25f);
        sRun.AddTransition(sWalk).WhenNot("Run").When("Walk").Over(0.2f);
        sRun.AddTransition(sIdle).WhenNot("Run").WhenNot("Walk").Over(0.25f);
        sEat.AddTransition(sIdle).WhenNot("Eat").Over(0.3f);
        // Both exits wait for the end of the clip, so the damage event is not cut short by them.
        // The second has no condition and would also fit a running creature, hence the Run exit
        // comes first. A walking creature returns by way of idle.
        sAttack.AddTransition(sRun).AfterExitTime(1f).When("Run").Over(0.1f);
        sAttack.AddTransition(sIdle).AfterExitTime(1f).Over(0.1f);
        c.DefaultState = sIdle;
        // The flinch has its own layer, so "Get Hit" changes no state above and a hit creature
        // keeps walking or attacking.
        c.AddLayer("Hit Reaction", 0f).OnTrigger("Get Hit", hit);
        return c;
    }

    /// <summary>The shark's legacy clips: "Swim", a beat of the tail, and "Leap", the strike with the jaw open.</summary>
    public static (AnimationClip Swim, AnimationClip Leap) Shark()
    {
        var swim = Loop("Swim", 0.9f);
        // The body yaws half a cycle out of phase with the tail, so it swings against each beat.
        swim.SetRotation("Body/Tail", null, Wave(0.9f, 28f), null);
        swim.SetRotation("Body", null, Wave(0.9f, 6f, 0.5f), null);
        var leap = new AnimationClip("Leap") { Length = 1.2f };
        // The period is 0.3 × 4 = 1.2 s, the whole clip, so the tail makes one wide beat, with 24
        // keys. The jaw is fully open from 0.3 to 0.9 s.
        leap.SetRotation("Body/Tail", null, Wave(0.3f * 4f, 40f, 0f, 0f, 24), null);
        leap.SetRotation("Body/Jaw", Keys((0f, 0f), (0.3f, 38f), (0.9f, 38f), (1.2f, 5f)), null, null);
        leap.SetRotation("Body", Keys((0f, 0f), (0.4f, -18f), (1.2f, 10f)), null, null);
        return (swim, leap);
    }
}
