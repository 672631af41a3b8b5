using GumLab.Hosting;
using Tessaron;

namespace GumLab.LevelScripts;

/// <summary>
/// The recorded solutions of the gimmick levels: gum links made with the mouse through the level's real camera. The
/// level-play tests replay them headless; the window tests replay them to take pictures of the gimmicks at work.
/// </summary>
public static class GimmickLevelScripts
{
    public const string FUSE = "Lab/Levels/Fuse";
    public const string DOMINO = "Lab/Levels/Domino";
    public const string MORTAR = "Lab/Levels/Mortar";
    public const string SPARK = "Lab/Levels/Spark";
    public const string RIPPLE = "Lab/Levels/Ripple";

    /// <summary>Where <paramref name="world"/> shows on the render buffer (pixels from the bottom-left).</summary>
    public static Vector2 ScreenOf(GameHost host, Vector3 world)
    {
        using EngineRun.EnteredScope entered = host.Enter();
        Vector3 s = host.Main!.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses on <paramref name="from"/>, drags over a few frames and releases on <paramref name="to"/>.</summary>
    public static void Tie(GameHost host, Func<Vector3> from, Func<Vector3> to, int frames = 8)
    {
        host.Press(ScreenOf(host, from()));
        for (int i = 1; i < frames; i++) host.Move(ScreenOf(host, Vector3.Lerp(from(), to(), i / (float)frames)));
        host.Release(ScreenOf(host, to()));
    }

    public static Transform Find(AbstractLevel level, string path) =>
        level.transform.Find(path) ?? throw new InvalidOperationException($"no '{path}' in {level.name}");

    /// <summary>Fuse: the gate at the top of the chute is tied up to the peg; the bomb rolls down the chute.</summary>
    public static Bomb PlayFuse(GameHost host, AbstractLevel level)
    {
        Bomb bomb = Find(level, "Bomb").GetComponent<Bomb>()!;
        Transform gate = Find(level, "Gate");
        Transform peg = Find(level, "Peg");
        Tie(host, () => gate.position, () => peg.position);
        return bomb;
    }

    /// <summary>Domino: the weight on the floor is tied to the top bomb of the ladder and slams into it.</summary>
    public static Bomb[] PlayDomino(GameHost host, AbstractLevel level)
    {
        Bomb[] ladder = Enumerable.Range(0, 5).Select(i => Find(level, "Bomb" + i).GetComponent<Bomb>()!).ToArray();
        Transform weight = Find(level, "Weight");
        Tie(host, () => weight.position, () => ladder[0].transform.position);
        return ladder;
    }

    /// <summary>Spark: the heavy conductor on the floor is tied up to the hook; the gum lifts it slowly into the generator's reach.</summary>
    public static (Conductor generator, Conductor weight) PlaySpark(GameHost host, AbstractLevel level)
    {
        Conductor generator = Find(level, "Generator/Pole/Coil").GetComponent<Conductor>()!;
        Conductor weight = Find(level, "Weight/Ball").GetComponent<Conductor>()!;
        Transform hook = Find(level, "Hook");
        Tie(host, () => weight.transform.position + new Vector3(0f, 0.2f, 0f), () => hook.position);
        return (generator, weight);
    }

    /// <summary>Ripple: the clamped steel ball is tied down to the anvil; the gum strains until the clamp gives.</summary>
    public static (Rigidbody weight, Conductor ball) PlayRipple(GameHost host, AbstractLevel level)
    {
        Rigidbody weight = Find(level, "Weight").GetComponent<Rigidbody>()!;
        Conductor ball = Find(level, "Ball/Ball").GetComponent<Conductor>()!;
        Transform anvil = Find(level, "Anvil");
        Tie(host, () => weight.position, () => anvil.position);
        return (weight, ball);
    }
}
