/*
 * Holds the motions as functions from a time in seconds to a Pose, listed in All with their
 * length, key rate and blink times. Each function builds a new Pose from Sin, Cos and Pulse waves
 * and keeps no state, so ClipWriter may sample times in any order. Fields a motion leaves out keep
 * the defaults of Pose. Child bones inherit their parents' turns, so necks and legs often turn
 * against the pelvis or chest. To loop, a wave must fit the clip a whole number of times: 0.75 s
 * fits 3 s four times.
 */
using System.Numerics;

namespace GumLab.Tools.ClipGen;

/// <summary>The character's motions. Every function is periodic in its clip's length, so the loops are seamless.</summary>
internal static class Motions
{
    private const float TAU = MathF.PI * 2f;

    /// <summary>
    /// The name becomes the file name and must match the clip names in AnimationTable. The numbers
    /// after it are the length in seconds and the keys per second, then any blink times follow the
    /// function. A changed length must still fit the periods inside that function.
    /// </summary>
    public static IReadOnlyList<Motion> All { get; } =
    [
        new("Idle1", "Breathing on the spot, head tilting from side to side.", 3f, 12f, Idle1, 1.3f),
        new("Idle2", "Hands on the hips, weight shifting from foot to foot.", 4f, 12f, Idle2, 0.9f, 3.1f, 3.35f),
        new("NeutralIdle", "Standing still, only breathing.", 2.5f, 12f, NeutralIdle, 1.7f),
        new("Walk", "Two strides on the spot, arms swinging.", 2f, 20f, Walk, 1.4f),
        new("Talking1", "Explaining with the right hand, nodding.", 3f, 15f, Talking1, 2.2f),
        new("Talking2", "Shrugging with open hands, head tilting.", 3f, 15f, Talking2, 0.6f),
        new("Talking3", "Pointing with the left hand, leaning in.", 3f, 15f, Talking3, 1.9f),
        new("Talking4", "Excited, both hands going up and down in turn.", 2f, 20f, Talking4, 1.2f),
        new("Clapping", "Clapping in front of the chest, bouncing.", 2.4f, 20f, Clapping, 1.05f),
        new("Praying", "Hands together, head bowed, eyes shut.", 4f, 12f, Praying),
        new("SittingIdle", "Sitting with the legs out, feet kicking.", 3f, 12f, SittingIdle, 2.1f),
        new("JumpingJacks", "Jumping jacks.", 1.6f, 24f, JumpingJacks),
        new("Punching", "Boxer's hop with quick jabs, right then left.", 1.6f, 24f, Punching, 1.25f),
        new("HeadShake", "Shaking the head no, waving a hand.", 2f, 20f, HeadShake),
        new("Kneeling", "Down on one knee, a hand on the other knee.", 4f, 12f, Kneeling, 2.6f),
        new("DancingMaraschino", "A bouncy dance: hips swaying, arms pumping, then waving.", 3.2f, 24f, DancingMaraschino, 2.45f),
    ];

    /// <summary>
    /// Phase is a share of a period, not an angle: 0.25 starts a quarter in, so Sin(0, 3, 0.25) is
    /// 1.
    /// </summary>
    private static float Sin(float t, float period, float phase = 0f) => MathF.Sin(TAU * (t / period + phase));

    private static float Cos(float t, float period, float phase = 0f) => MathF.Cos(TAU * (t / period + phase));

    /// <summary>0 → 1 → 0 once per period, smooth.</summary>
    private static float Pulse(float t, float period, float phase = 0f) => 0.5f - 0.5f * Cos(t, period, phase);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Takes y first, as an offset from standing height: Hip(-0.36f) puts the pelvis at 0.24.
    /// Positive x is the character's right.
    /// </summary>
    private static Vector3 Hip(float y, float x = 0f) => new(x, Pose.PELVIS_HEIGHT + y, 0f);

    private static Pose Idle1(float t)
    {
        float breath = Sin(t, 3f);
        // Runs a quarter period ahead of the breath, so the lean is greatest when the breath
        // passes zero. The legs turn by the opposite of the pelvis lean, which keeps them upright.
        float sway = Sin(t, 3f, 0.25f);
        return new Pose
        {
            PelvisPosition = Hip(0.008f * breath),
            Pelvis = V(0, 0, 1.5f * sway),
            Chest = V(2f * breath, 0, -2f * sway),
            Neck = V(-3f + 2f * Sin(t, 1.5f), 4f * Sin(t, 3f, 0.1f), 8f * Sin(t, 3f)),
            UpperArmL = V(2f * sway, 0, -9f - 3f * breath),
            UpperArmR = V(-2f * sway, 0, 9f + 3f * breath),
            LowerArmL = V(-14f - 4f * breath, 0, 0),
            LowerArmR = V(-14f - 4f * breath, 0, 0),
            UpperLegL = V(0, 0, -1.5f * sway),
            UpperLegR = V(0, 0, -1.5f * sway),
        };
    }

    private static Pose Idle2(float t)
    {
        // At 1 s shift is 1: the hips are 0.025 to the right and tilted 4 degrees left, the legs
        // undo the tilt but keep their 3 degree stance, and only the unloaded left knee bends
        // further, to 8. The 90 degree twists turn the elbow hinges so that the bent forearms
        // point inward.
        float shift = Sin(t, 4f);
        return new Pose
        {
            PelvisPosition = Hip(0.006f * Sin(t, 2f), 0.025f * shift),
            Pelvis = V(0, 3f * Sin(t, 4f, 0.2f), 4f * shift),
            Chest = V(-3f, 0, -6f * shift),
            Neck = V(0, -6f * Sin(t, 4f, 0.15f), 10f * shift),
            UpperArmL = V(5f, 0, -42f + 3f * shift),
            UpperArmTwistL = 90f,
            LowerArmL = V(-80f, 0, 0),
            UpperArmR = V(5f, 0, 42f + 3f * shift),
            UpperArmTwistR = -90f,
            LowerArmR = V(-80f, 0, 0),
            UpperLegL = V(0, 0, -4f * shift - 3f),
            UpperLegR = V(0, 0, -4f * shift + 3f),
            LowerLegL = V(4f + 4f * MathF.Max(0f, shift), 0, 0),
            LowerLegR = V(4f + 4f * MathF.Max(0f, -shift), 0, 0),
        };
    }

    private static Pose NeutralIdle(float t)
    {
        // The neck gives back what the chest leans, 1.5 degrees at the peak, so the head stays
        // level.
        float breath = Sin(t, 2.5f);
        return new Pose
        {
            PelvisPosition = Hip(0.005f * breath),
            Chest = V(1.5f * breath, 0, 0),
            Neck = V(-1.5f * breath, 2f * Sin(t, 2.5f, 0.3f), 0),
            UpperArmL = V(0, 0, -7f - 1.5f * breath),
            UpperArmR = V(0, 0, 7f + 1.5f * breath),
        };
    }

    private static Pose Walk(float t)
    {
        // At 0.25 s this is 1: the left leg is 26 degrees forward and the left arm 24 back, the
        // right side opposite. The yaws of pelvis, chest and neck, 6 - 9 + 3, cancel out, so the
        // head keeps facing forward.
        float s = Sin(t, 1f);
        // Positive just while the left leg swings forward; that knee then bends, up to 42 degrees,
        // which lifts the foot past the standing leg.
        float c = Cos(t, 1f);
        return new Pose
        {
            PelvisPosition = Hip(0.018f * Cos(t, 0.5f)),
            Pelvis = V(0, 6f * s, 2f * Cos(t, 1f, 0.25f)),
            Chest = V(6f, -9f * s, 0),
            Neck = V(-4f, 3f * s, 3f * Sin(t, 1f, 0.25f)),
            UpperLegL = V(-26f * s, 0, -2f),
            UpperLegR = V(26f * s, 0, 2f),
            LowerLegL = V(8f + 34f * MathF.Max(0f, c), 0, 0),
            LowerLegR = V(8f + 34f * MathF.Max(0f, -c), 0, 0),
            UpperArmL = V(24f * s, 0, -10f),
            UpperArmR = V(-24f * s, 0, 10f),
            LowerArmL = V(-25f - 10f * MathF.Max(0f, -s), 0, 0),
            LowerArmR = V(-25f - 10f * MathF.Max(0f, s), 0, 0),
        };
    }

    private static Pose Talking1(float t)
    {
        // Forearm and nod share this beat, four per clip: at its peak the elbow bends to -80 as
        // the head dips 4 degrees.
        float beat = Sin(t, 0.75f);
        return new Pose
        {
            PelvisPosition = Hip(0.006f * Sin(t, 1.5f)),
            Pelvis = V(0, 4f * Sin(t, 3f), 0),
            Chest = V(3f + 2f * Sin(t, 1.5f), 6f * Sin(t, 3f), -2f * Sin(t, 3f, 0.25f)),
            Neck = V(4f * beat, -5f * Sin(t, 3f), 5f * Sin(t, 1.5f, 0.3f)),
            UpperArmR = V(-38f - 14f * Sin(t, 1.5f), -10f, 16f + 6f * Sin(t, 0.75f, 0.2f)),
            LowerArmR = V(-62f - 18f * beat, 0, 0),
            UpperArmL = V(3f * Sin(t, 3f), 0, -10f),
            LowerArmL = V(-18f, 0, 0),
        };
    }

    private static Pose Talking2(float t)
    {
        // Two shrugs per clip, each moving the arms from 22 to 36 degrees out. Left and right take
        // opposite signs in Y, Z and twist to mirror each other.
        float shrug = Pulse(t, 1.5f);
        return new Pose
        {
            PelvisPosition = Hip(0.012f * shrug),
            Chest = V(-2f - 3f * shrug, 0, 3f * Sin(t, 3f)),
            Neck = V(-4f * shrug, 0, 12f * Sin(t, 3f)),
            UpperArmL = V(-22f, 15f, -22f - 14f * shrug),
            UpperArmR = V(-22f, -15f, 22f + 14f * shrug),
            UpperArmTwistL = 20f * shrug,
            UpperArmTwistR = -20f * shrug,
            LowerArmL = V(-68f - 8f * shrug, 0, 0),
            LowerArmR = V(-68f - 8f * shrug, 0, 0),
        };
    }

    private static Pose Talking3(float t)
    {
        // Three jabs per clip. The upper arm rises from -60 to -72 while the elbow opens from -30
        // to -10, so the arm straightens as it points.
        float jab = Pulse(t, 1f);
        return new Pose
        {
            PelvisPosition = Hip(0.006f * Sin(t, 1f)),
            Pelvis = V(0, -5f, 0),
            Chest = V(5f + 4f * jab, -6f, 2f * Sin(t, 3f)),
            Neck = V(3f * jab, 8f, -6f * Sin(t, 3f)),
            UpperArmL = V(-60f - 12f * jab, 8f, -6f),
            LowerArmL = V(-30f + 20f * jab, 0, 0),
            UpperArmR = V(6f, 0, 12f),
            LowerArmR = V(-20f, 0, 0),
            UpperLegL = V(-6f, 0, -3f),
            UpperLegR = V(4f, 0, 3f),
        };
    }

    private static Pose Talking4(float t)
    {
        float l = Pulse(t, 1f);
        // Half a period away from l: at 0 s the right arm is up and the left down, and at 0.5 s
        // they have swapped.
        float r = Pulse(t, 1f, 0.5f);
        return new Pose
        {
            PelvisPosition = Hip(0.02f * Pulse(t, 0.5f)),
            Chest = V(-4f, 5f * Sin(t, 1f), 4f * Sin(t, 1f)),
            Neck = V(-6f, -6f * Sin(t, 1f), 8f * Sin(t, 1f, 0.25f)),
            UpperArmL = V(-30f - 60f * l, 0, -25f - 25f * l),
            LowerArmL = V(-60f + 30f * l, 0, 0),
            UpperArmR = V(-30f - 60f * r, 0, 25f + 25f * r),
            LowerArmR = V(-60f + 30f * r, 0, 0),
            LowerLegL = V(6f * Pulse(t, 0.5f), 0, 0),
            LowerLegR = V(6f * Pulse(t, 0.5f), 0, 0),
        };
    }

    private static Pose Clapping(float t)
    {
        // Open wide at the start of each period, hands meeting in the middle of it.
        float closed = Pulse(t, 0.4f);
        // One bounce spans two claps: the hands meet at 0.2 and 0.6 s, and the bounce peaks at 0.4
        // s, when they are wide apart.
        float bounce = Pulse(t, 0.8f);
        return new Pose
        {
            PelvisPosition = Hip(0.02f * bounce),
            Chest = V(-4f, 0, 3f * Sin(t, 2.4f)),
            Neck = V(-8f, 0, 10f * Sin(t, 2.4f)),
            UpperArmL = V(-62f, 0, -22f + 34f * closed),
            UpperArmR = V(-62f, 0, 22f - 34f * closed),
            LowerArmL = V(-38f, 0, 0),
            LowerArmR = V(-38f, 0, 0),
            LowerLegL = V(8f * bounce, 0, 0),
            LowerLegR = V(8f * bounce, 0, 0),
        };
    }

    private static Pose Praying(float t)
    {
        // Drives only hips, chest and neck. The arms do not depend on t, so each of their bones
        // ends up as a single key; the twists turn the bent forearms inward, towards each other.
        float breath = Sin(t, 4f);
        return new Pose
        {
            PelvisPosition = Hip(0.006f * breath),
            Chest = V(8f + 2f * breath, 0, 0),
            Neck = V(22f + 3f * breath, 0, 4f * Sin(t, 4f, 0.25f)),
            UpperArmL = V(-28f, -20f, 12f),
            UpperArmTwistL = 35f,
            UpperArmR = V(-28f, 20f, -12f),
            UpperArmTwistR = -35f,
            LowerArmL = V(-110f, 0, 0),
            LowerArmR = V(-110f, 0, 0),
            Eyes = 0.08f,
        };
    }

    private static Pose SittingIdle(float t)
    {
        // The knees kick in turn: at 1 the left bends 32 degrees and the right 4. The swing of 14
        // has to stay below the base of 18, or a knee would bend backwards.
        float kick = Sin(t, 1.5f);
        return new Pose
        {
            PelvisPosition = Hip(-0.36f + 0.004f * Sin(t, 3f)),
            Pelvis = V(-8f, 0, 0),
            Chest = V(2f, 0, 4f * Sin(t, 3f)),
            Neck = V(4f, 8f * Sin(t, 3f, 0.2f), -10f * Sin(t, 3f)),
            UpperLegL = V(-84f, 0, -6f),
            UpperLegR = V(-84f, 0, 6f),
            LowerLegL = V(18f + 14f * kick, 0, 0),
            LowerLegR = V(18f - 14f * kick, 0, 0),
            UpperArmL = V(28f, 0, -22f),
            UpperArmR = V(28f, 0, 22f),
            LowerArmL = V(-4f, 0, 0),
            LowerArmR = V(-4f, 0, 0),
        };
    }

    private static Pose JumpingJacks(float t)
    {
        // At 0.4 s this is 1, with arms 162 degrees up and legs 19 out. The hips rise twice per
        // jack, landing at 0 s with feet together and at 0.4 s with feet apart.
        float open = Pulse(t, 0.8f);
        // Abs makes the 1.6 s wave repeat every 0.8 s. The knees are straight at each landing and
        // bend about 7 degrees at 0.2 s.
        float hop = MathF.Abs(Sin(t, 1.6f, 0f) * Sin(t, 0.8f));
        return new Pose
        {
            PelvisPosition = Hip(0.09f * MathF.Abs(Sin(t, 0.8f))),
            Chest = V(-2f, 0, 0),
            Neck = V(-6f + 6f * open, 0, 0),
            UpperArmL = V(0, 0, -12f - 150f * open),
            UpperArmR = V(0, 0, 12f + 150f * open),
            LowerArmL = V(-10f, 0, 0),
            LowerArmR = V(-10f, 0, 0),
            UpperLegL = V(0, 0, -3f - 16f * open),
            UpperLegR = V(0, 0, 3f + 16f * open),
            LowerLegL = V(10f * hop, 0, 0),
            LowerLegR = V(10f * hop, 0, 0),
        };
    }

    /// <summary>A jab: quick out, slower back; 0 at rest, 1 fully out.</summary>
    private static float Jab(float t, float start)
    {
        // The jab goes out in the first 30% of its 0.4 s, which is 0.12 s, on a quarter sine and
        // returns in the other 0.28 s on a quarter cosine. Both give 1 where they meet, so the arm
        // does not jump.
        float u = t - start;
        if (u < 0f || u > 0.4f) return 0f;
        u /= 0.4f;
        return u < 0.3f ? MathF.Sin(MathF.PI / 2f * u / 0.3f) : MathF.Cos(MathF.PI / 2f * (u - 0.3f) / 0.7f);
    }

    private static Pose Punching(float t)
    {
        // Jab does not repeat by itself, so the time is wrapped to one right-left pair, played
        // twice per clip. The two jabs follow each other without overlap. At 0.12 s the right arm
        // is fully out: upper arm at -88, elbow at -10.
        float p = t % 0.8f;
        float right = Jab(p, 0f);
        float left = Jab(p, 0.4f);
        float hop = MathF.Abs(Sin(t, 0.8f));
        return new Pose
        {
            PelvisPosition = Hip(0.02f * hop),
            Pelvis = V(0, -6f * right + 6f * left, 0),
            Chest = V(6f, -14f * right + 14f * left, 0),
            Neck = V(4f, 10f * right - 10f * left, 0),
            UpperArmL = V(-48f - 40f * left, -12f + 14f * left, 10f - 6f * left),
            LowerArmL = V(-105f + 95f * left, 0, 0),
            UpperArmR = V(-48f - 40f * right, 12f - 14f * right, -10f + 6f * right),
            LowerArmR = V(-105f + 95f * right, 0, 0),
            UpperLegL = V(-12f, 0, -5f),
            UpperLegR = V(10f, 0, 5f),
            LowerLegL = V(14f + 6f * hop, 0, 0),
            LowerLegR = V(14f + 6f * hop, 0, 0),
        };
    }

    private static Pose HeadShake(float t)
    {
        // Four shakes per clip, the chest turning slightly against the neck. With phase 0.5 the
        // waving arm is furthest out when shake is -1.
        float shake = Sin(t, 0.5f);
        return new Pose
        {
            PelvisPosition = Hip(0.006f * Sin(t, 1f)),
            Chest = V(-3f, -4f * shake, 0),
            Neck = V(-4f, 26f * shake, 3f * Sin(t, 1f)),
            UpperArmR = V(-42f, 0, 14f + 10f * Sin(t, 0.5f, 0.5f)),
            UpperArmTwistR = -14f * shake,
            LowerArmR = V(-80f, 0, 0),
            UpperArmL = V(0, 0, -14f),
            LowerArmL = V(-20f, 0, 0),
        };
    }

    private static Pose Kneeling(float t)
    {
        // Angles add up along a leg: on the left -88 + 86 leaves the shin nearly upright, on the
        // right 4 + 86 lays it flat behind. The hip drop has to match these angles.
        float breath = Sin(t, 4f);
        return new Pose
        {
            PelvisPosition = Hip(-0.25f + 0.005f * breath),
            Chest = V(6f + 2f * breath, 0, 0),
            Neck = V(10f + 3f * breath, 5f * Sin(t, 4f, 0.2f), 4f * Sin(t, 4f, 0.4f)),
            UpperLegL = V(-88f, 0, -4f),
            LowerLegL = V(86f, 0, 0),
            UpperLegR = V(4f, 0, 5f),
            LowerLegR = V(86f, 0, 0),
            UpperArmL = V(-42f, 0, 4f),
            LowerArmL = V(-28f, 0, 0),
            UpperArmR = V(6f, 0, 10f),
            LowerArmR = V(-16f, 0, 0),
        };
    }

    private static Pose DancingMaraschino(float t)
    {
        // At 1 the hips are to the right and the left leg lifts 14 degrees with its knee at 30;
        // the Max terms let one leg lift per half beat.
        float beat = Sin(t, 0.8f);
        float bounce = MathF.Abs(Sin(t, 0.8f));
        // First phrase: arms pumping overhead; second phrase: arms waving at shoulder height. Cross-faded.
        float phrase = Pulse(t, 3.2f);
        float pumpL = Pulse(t, 0.8f);
        float pumpR = Pulse(t, 0.8f, 0.5f);
        float wave = Sin(t, 0.8f);
        // Phrase is 0 at both ends of the clip and 1 at 1.6 s, so the arms return to pumping
        // before the loop; at 0.8 s this is -45.
        float ulx = Lerp(-20f, -70f, phrase);
        // Pumping moves each arm between 100 and 160 degrees out, in turn. Waving subtracts the
        // same 20 * wave on both sides, so as the left arm goes out to 100 the right comes down to
        // 60.
        float ulz = Lerp(-100f - 60f * pumpL, -80f - 20f * wave, phrase);
        float urz = Lerp(100f + 60f * pumpR, 80f - 20f * wave, phrase);
        return new Pose
        {
            PelvisPosition = Hip(0.03f * bounce, 0.03f * beat),
            Pelvis = V(0, 8f * beat, 9f * beat),
            Chest = V(-3f, -6f * beat, -12f * beat),
            Neck = V(-6f, 6f * Sin(t, 1.6f), 12f * Sin(t, 0.8f, 0.25f)),
            UpperArmL = V(ulx, 0, ulz),
            UpperArmTwistL = Lerp(0f, 30f * wave, phrase),
            LowerArmL = V(-40f + 20f * pumpL, 0, 0),
            UpperArmR = V(ulx, 0, urz),
            UpperArmTwistR = Lerp(0f, 30f * wave, phrase),
            LowerArmR = V(-40f + 20f * pumpR, 0, 0),
            UpperLegL = V(-14f * MathF.Max(0f, beat), 0, -4f),
            UpperLegR = V(-14f * MathF.Max(0f, -beat), 0, 4f),
            LowerLegL = V(6f + 24f * MathF.Max(0f, beat), 0, 0),
            LowerLegR = V(6f + 24f * MathF.Max(0f, -beat), 0, 0),
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
