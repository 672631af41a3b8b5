using GumLab.Boot;
using Tessaron;

namespace GumLab.Tests.Shared;

/// <summary>
/// The recorded solutions of the gimmick levels: gum links made with the mouse through the level's real camera. The
/// level-play tests replay them headless; the window tests replay them to take pictures of the gimmicks at work.
/// </summary>
internal static class GimmickLevelScripts
{
    public const string FUSE = "Lab/Levels/Fuse";
    public const string SPARK = "Lab/Levels/Spark";

    /// <summary>Where <paramref name="world"/> shows on the render buffer (pixels from the bottom-left).</summary>
    public static Vector2 ScreenOf(GameHost host, Vector3 world)
    {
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

    /// <summary>Fuse: the steel ball is tied to the bomb on its post; it swings into the bomb and sets it off.</summary>
    public static Bomb PlayFuse(GameHost host, AbstractLevel level)
    {
        Bomb bomb = Find(level, "Bomb").GetComponent<Bomb>()!;
        Transform weight = Find(level, "Weight");
        Tie(host, () => weight.position, () => bomb.transform.position);
        return bomb;
    }

    /// <summary>
    /// Spark: the loose conductor ball is tied to the character's chest; it comes within the post's reach there, and
    /// the post's new arc to it runs through the character.
    /// </summary>
    public static (Conductor post, Conductor ball) PlaySpark(GameHost host, AbstractLevel level)
    {
        Conductor post = Find(level, "Post/Pole/Top").GetComponent<Conductor>()!;
        Conductor ball = Find(level, "Ball/Ball").GetComponent<Conductor>()!;
        Transform chest = Find(level, "Red/Skeleton/Pelvis/Chest");
        Tie(host, () => ball.transform.position, () => chest.position + new Vector3(0f, 0.12f, 0f));
        return (post, ball);
    }
}
