using GumLab.Hosting;
using Tessaron;
using static GumLab.LevelScripts.GimmickLevelScripts;

namespace GumLab.LevelScripts;

/// <summary>
/// The solutions of the machine levels (the last block of the list), played with the mouse through the level's real
/// camera: each presses, drags and releases on the level's objects where they are at that moment and waits between
/// its gestures as a player would. The level solutions tool records them into the levels' solution files; the play
/// tests run them directly.
/// </summary>
public static class MachineLevelScripts
{
    public const string CATAPULT = "Lab/Levels/Catapult";
    public const string SWITCH = "Lab/Levels/Switch";
    public const string UPSIDE_DOWN = "Lab/Levels/UpsideDown";
    public const string WINDMILL = "Lab/Levels/Windmill";
    public const string BOMB_DROP = "Lab/Levels/BombDrop";
    public const string SENTRIES = "Lab/Levels/Sentries";
    public const string POWER_PLANT = "Lab/Levels/PowerPlant";
    public const string MACHINE_ROOM = "Lab/Levels/MachineRoom";

    /// <summary>A solution: the gestures from the level's start, with their waits; the caller steps on until the level ends.</summary>
    public delegate void Solution(GameHost host, AbstractLevel level);

    /// <summary>The machine levels with their solutions, in list order.</summary>
    public static IReadOnlyList<(string Path, Solution Play)> All { get; } =
    [
        (CATAPULT, PlayCatapult),
        (SWITCH, PlaySwitch),
        (UPSIDE_DOWN, PlayUpsideDown),
        (WINDMILL, PlayWindmill),
        (BOMB_DROP, PlayBombDrop),
        (SENTRIES, PlaySentries),
        (POWER_PLANT, PlayPowerPlant),
        (MACHINE_ROOM, PlayMachineRoom),
    ];

    /// <summary>Plays that do not solve their level (a gimmick used on its own), by name.</summary>
    public static IReadOnlyDictionary<string, Solution> Misses { get; } = new Dictionary<string, Solution>
    {
        ["CatapultLeverOnly"] = PlayCatapultLeverOnly,
        ["BombDropLeverOnly"] = PlayBombDropLeverOnly,
        ["SentriesButtonFirst"] = PlaySentriesButtonFirst,
        ["UpsideDownLeverOnly"] = PlayUpsideDownLeverOnly,
        ["MachineRoomLeverFirst"] = PlayMachineRoomLeverFirst,
    };

    /// <summary>The solution of the level at <paramref name="path"/>.</summary>
    public static Solution For(string path) =>
        All.FirstOrDefault(s => s.Path == path).Play ?? throw new ArgumentException($"no scripted solution for '{path}'", nameof(path));

    /// <summary>Runs <paramref name="frames"/> frames with the pointer up.</summary>
    public static void Wait(GameHost host, int frames) => host.Step(frames);

    /// <summary>The middle of the head of the character at <paramref name="character"/> (its bone sits at the neck).</summary>
    public static Vector3 Head(AbstractLevel level, string character) => Find(level, character + "/Skeleton/Pelvis/Chest/Neck/Head").position + new Vector3(0f, 0.3f, 0f);

    /// <summary>The lever's knob is tied to the wall on its <paramref name="side"/> (−1 left, 1 right): the lever goes down.</summary>
    public static void PullLever(GameHost host, AbstractLevel level, string lever, float side)
    {
        Transform knob = Find(level, lever + "/Base/Handle/Knob");
        Tie(host, () => knob.position, () => new Vector3(side * 2.9f, 1.1f, knob.position.Z));
    }

    /// <summary>Catapult: the character is tied to the target by its chest, then the lever fires the mortar at the target.</summary>
    public static void PlayCatapult(GameHost host, AbstractLevel level)
    {
        Wait(host, 90);
        Transform chest = Find(level, "Green/Skeleton/Pelvis/Chest");
        Transform target = Find(level, "Target");
        Tie(host, () => chest.position, () => target.position);
        Wait(host, 70);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>
    /// Switch: the lever is pulled over to the right wall, and the generator powers the posts; the carousel carries its
    /// rider into the arc, and the other character is tied by the head to the left post's ball.
    /// </summary>
    public static void PlaySwitch(GameHost host, AbstractLevel level)
    {
        Wait(host, 80);
        PullLever(host, level, "Lever", 1f);
        Wait(host, 60);
        Transform post = Find(level, "PostLeft/Pole/Top");
        Tie(host, () => Head(level, "Red"), () => post.position);
    }

    /// <summary>Upside down: the two characters are tied to each other (they fall), then the lever turns gravity over.</summary>
    public static void PlayUpsideDown(GameHost host, AbstractLevel level)
    {
        Wait(host, 90);
        Transform red = Find(level, "Red/Skeleton/Pelvis/Chest");
        Transform green = Find(level, "Green/Skeleton/Pelvis/Chest");
        Tie(host, () => red.position, () => green.position);
        Wait(host, 130);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>
    /// Windmill: the character on the shelf is tied by the head to the knob passing by it, then the one on the floor to
    /// the next knob that comes down beside it; the sails carry both round into the saw.
    /// </summary>
    public static void PlayWindmill(GameHost host, AbstractLevel level)
    {
        Wait(host, 60);
        Transform left = Find(level, "Windmill/Rotor/KnobLeft");
        Tie(host, () => Head(level, "Yellow"), () => left.position);
        Wait(host, 80);
        Transform up = Find(level, "Windmill/Rotor/KnobUp");
        Tie(host, () => Head(level, "Red"), () => up.position);
    }

    /// <summary>
    /// Bomb drop: the one on the dock is tied by the chest to the middle mark, the one on the ledge by the hips to the first
    /// (so that it comes down on the mat feet first, not head first); then the lever drops the bombs.
    /// </summary>
    public static void PlayBombDrop(GameHost host, AbstractLevel level)
    {
        Wait(host, 90);
        Transform red = Find(level, "Red/Skeleton/Pelvis/Chest");
        Transform second = Find(level, "Marks/Mark2");
        Tie(host, () => red.position, () => second.position);
        Wait(host, 80);
        Transform green = Find(level, "Green/Skeleton/Pelvis");
        Transform first = Find(level, "Marks/Mark1");
        Tie(host, () => green.position, () => first.position);
        Wait(host, 130);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>
    /// Sentries: each character is tied by the chest to the lane's back wall, one each side of the middle, so that it
    /// lies on the bed in the line of fire; then the crate is tied to the button below its shelf.
    /// </summary>
    public static void PlaySentries(GameHost host, AbstractLevel level)
    {
        Wait(host, 90);
        Transform backstop = Find(level, "Backstop");
        Transform red = Find(level, "Red/Skeleton/Pelvis/Chest");
        Tie(host, () => red.position, () => backstop.position + new Vector3(0.9f, -0.3f, -0.15f));
        Wait(host, 80);
        Transform yellow = Find(level, "Yellow/Skeleton/Pelvis/Chest");
        Tie(host, () => yellow.position, () => backstop.position + new Vector3(-0.9f, -0.3f, -0.15f));
        Wait(host, 100);
        Transform crate = Find(level, "Crate");
        Transform pad = Find(level, "Button/Pad");
        Tie(host, () => crate.position, () => pad.position);
    }

    /// <summary>
    /// Power plant: the lever starts the generator, then each character is tied by the head to a steel ball of the mill as
    /// it rises past: the one on the shelf to the ball above it, the one on the floor to the next ball coming up.
    /// </summary>
    public static void PlayPowerPlant(GameHost host, AbstractLevel level)
    {
        Wait(host, 60);
        PullLever(host, level, "Lever", -1f);
        Wait(host, 30);
        Transform right = Find(level, "Mill/Rotor/KnobRight");
        Tie(host, () => Head(level, "Yellow"), () => right.position);
        Wait(host, 40);
        Transform down = Find(level, "Mill/Rotor/KnobDown");
        Tie(host, () => Head(level, "Green"), () => down.position);
    }

    /// <summary>
    /// MachineRoom: the character on the perch is tied by the head to the windmill's knob passing below it, the dancer by the
    /// chest to the target; then the lever sets off the generator (whose arc runs through the third character) and the
    /// mortar.
    /// </summary>
    public static void PlayMachineRoom(GameHost host, AbstractLevel level)
    {
        Wait(host, 60);
        Transform knob = Find(level, "Windmill/Rotor/KnobLeft");
        Tie(host, () => Head(level, "Red"), () => knob.position);
        Wait(host, 50);
        Transform yellow = Find(level, "Yellow/Skeleton/Pelvis/Chest");
        Transform target = Find(level, "Target");
        Tie(host, () => yellow.position, () => target.position);
        Wait(host, 80);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>Catapult played wrongly: only the lever is pulled, and the bomb lands on the empty target.</summary>
    public static void PlayCatapultLeverOnly(GameHost host, AbstractLevel level)
    {
        Wait(host, 60);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>Upside down played wrongly: only the lever; characters who still stand hold on to the floor.</summary>
    public static void PlayUpsideDownLeverOnly(GameHost host, AbstractLevel level)
    {
        Wait(host, 90);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>Bomb drop played wrongly: the lever alone drops the bombs on the empty marks.</summary>
    public static void PlayBombDropLeverOnly(GameHost host, AbstractLevel level)
    {
        Wait(host, 60);
        PullLever(host, level, "Lever", -1f);
    }

    /// <summary>
    /// Sentries played in the wrong order: the button first, and the lane loaded only after the sentries have fired down
    /// it empty.
    /// </summary>
    public static void PlaySentriesButtonFirst(GameHost host, AbstractLevel level)
    {
        Wait(host, 70);
        Transform crate = Find(level, "Crate");
        Transform pad = Find(level, "Button/Pad");
        Tie(host, () => crate.position, () => pad.position);
        Wait(host, 180);
        Transform backstop = Find(level, "Backstop");
        Transform red = Find(level, "Red/Skeleton/Pelvis/Chest");
        Tie(host, () => red.position, () => backstop.position + new Vector3(0.9f, -0.3f, -0.15f));
        Wait(host, 20);
        Transform yellow = Find(level, "Yellow/Skeleton/Pelvis/Chest");
        Tie(host, () => yellow.position, () => backstop.position + new Vector3(-0.9f, -0.3f, -0.15f));
    }

    /// <summary>
    /// MachineRoom played in the wrong order: the lever before the dancer is on the target, so the bomb lands on nobody. (The
    /// spent bomb stays live where it fell, by the target: dragging the dancer into it afterwards is another way through,
    /// so this play leaves her dancing.)
    /// </summary>
    public static void PlayMachineRoomLeverFirst(GameHost host, AbstractLevel level)
    {
        Wait(host, 60);
        Transform knob = Find(level, "Windmill/Rotor/KnobLeft");
        Tie(host, () => Head(level, "Red"), () => knob.position);
        Wait(host, 50);
        PullLever(host, level, "Lever", -1f);
    }
}
