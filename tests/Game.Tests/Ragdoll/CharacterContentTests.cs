/*
 * Checks that the shipped character prefabs, the animation clips and the main scene's animation
 * table agree, so that a renamed bone, a missing clip or a shared shirt material shows up as a
 * failure. Two tests only read assets: they use a SceneRig and must set Resources.Root and
 * register the game's types before the first load. The others run the game in a GameFixture and
 * step it, and two of them watch bones, eyes or bodies frame by frame.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>The shipped character and its clips fit together.</summary>
public class CharacterContentTests
{
    /// <summary>
    /// Feeds both the per-character theory and the clothes test; the count of 3 expected there has
    /// to follow a change to this list.
    /// </summary>
    private static readonly string[] Prefabs = ["Lab/Prefabs/Character", "Lab/Prefabs/CharacterYellow", "Lab/Prefabs/CharacterGreen"];

    public static TheoryData<string> Characters => new(Prefabs);

    /// <summary>
    /// Taken from the enum itself, so a newly added name is checked without touching the test.
    /// </summary>
    private static IEnumerable<ResourceManager.AnimationsList> AllNames => Enum.GetValues<ResourceManager.AnimationsList>();

    [Fact]
    public void EveryAnimationName_ResolvesToAClip_ThroughTheMainScenesTable()
    {
        using var game = new GameFixture(GameFixture.RepoAssets);
        game.Step(1);
        ResourceManager resources = game.Main.ResourceManager!;
        foreach (ResourceManager.AnimationsList name in AllNames)
        {
            string path = resources.GetAnimationPath(name);
            // Checked before loading, so that a name missing from the table is reported as such
            // and not as a failed load.
            Assert.False(string.IsNullOrEmpty(path), $"{name} has no path");
            Assert.NotNull(Resources.Load<AnimationClip>(path));
        }

        Assert.Empty(game.Errors);
    }

    [Fact]
    public void EveryClip_AnimatesBonesAndEyesTheCharacterHas_AndLoopsSeamlessly()
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        GameObject character = Resources.Load<GameObject>("Lab/Prefabs/Character")!;
        string folder = Path.Combine(GameFixture.RepoAssets, "Lab", "Animations");
        string[] files = Directory.GetFiles(folder, "*.yaml");
        // Guards the loop below, which would pass with nothing checked if the folder were empty.
        Assert.True(files.Length >= 16);
        foreach (string file in files)
        {
            // Resource paths carry no extension, so X.yaml is loaded as Lab/Animations/X.
            string name = Path.GetFileNameWithoutExtension(file);
            AnimationClip clip = Resources.Load<AnimationClip>("Lab/Animations/" + name)!;
            Assert.True(clip.BoneCurveCount >= 12, $"{name}: {clip.BoneCurveCount} bone curves");
            for (int i = 0; i < clip.BoneCurveCount; i++)
            {
                string path = clip.GetBonePath(i);
                Assert.True(character.transform.Find(path) is not null, $"{name}: no bone '{path}'");
                // A clip that does not loop has no seam, and a curve for which SampleRotation
                // gives null has no rotation to compare. For the rest, the poses at time 0 and at
                // the clip's full length must lie within 0.5 degrees, or the bone would snap on
                // each repeat.
                if (!clip.isLooping || clip.SampleRotation(i, 0f) is not { } first) continue;
                Assert.True(Quaternion.Angle(first, clip.SampleRotation(i, clip.length)!.Value) < 0.5f, $"{name}: '{path}' jumps at the loop");
            }

            Assert.Equal(1, clip.PropertyCurveCount);
        }

        Transform face = character.transform.Find("Skeleton/Pelvis/Chest/Neck/Head/Face")!;
        Assert.NotNull(face.GetComponent<Eyes>());
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Character_PlaysItsIdle_Blinks_AndTurnsItsHeadToALookRequest(string prefab)
    {
        using var game = new GameFixture(GameFixture.RepoAssets);
        game.WaitForLevel();
        GameObject character = EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!);
        // Turns the character's forward from +Z to −Z; the sign expected of the head turn below
        // depends on it.
        character.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        var player = character.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);

        Transform pelvis = character.transform.Find("Skeleton/Pelvis")!;
        Eyes eyes = character.GetComponentInChildren<Eyes>()!;
        var heights = new List<float>();
        // Starts at fully open and keeps the lowest value over 180 frames, 3 seconds at 60 a
        // second, so a blink counts wherever it falls in that time.
        float leastOpen = 1f;
        for (int i = 0; i < 180; i++)
        {
            game.Step(1);
            heights.Add(pelvis.localPosition.Y);
            leastOpen = MathF.Min(leastOpen, eyes.OpenProgress);
        }

        Assert.True(heights.Max() - heights.Min() > 0.01f, "the body breathes");
        Assert.True(leastOpen < 0.3f, "the eyes blink");
        // The last frame must find the eyes open again, so a different frame count could end the
        // loop in the middle of a blink.
        Assert.Equal(1f, eyes.OpenProgress, 2);

        // A look to the character's right (the world's −X, as it faces the camera) turns the neck that way.
        HeadActor head = character.GetComponent<HeadActor>()!;
        Vector3 neck = head.NeckTransform!.position;
        // The target is level with the neck and 5 units to its side. For a level gaze, a forward X
        // below −0.5 means a turn of more than 30 degrees away from −Z.
        EventEmitter.Singleton.Emit(new HeadActor.LookAtData(null, neck + new Vector3(-5f, 0f, 0f), 1f, 2f, false, 1));
        game.Step(30);
        Vector3 facing = head.NeckTransform.forward;
        Assert.True(facing.X < -0.5f, $"neck faces {facing}");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void AnimatedCharacter_HasKinematicBodiesThatFollowTheirBones()
    {
        using var game = new GameFixture(GameFixture.RepoAssets);
        game.WaitForLevel();
        GameObject character = EngineObject.Instantiate(Resources.Load<GameObject>("Lab/Prefabs/Character")!);
        character.GetComponent<AnimationPlayer>()!.Play(ResourceManager.AnimationsList.AnimationsJumpingJacks);
        Transform arm = character.transform.Find("Skeleton/Pelvis/Chest/UpperArm.L")!;
        Rigidbody body = arm.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        game.Step(2);
        float travelled = 0f;
        for (int i = 0; i < 60; i++)
        {
            // The physics step of a frame drives each body to the pose its bone had at the end of the last frame.
            Vector3 pose = arm.position;
            Quaternion turn = arm.rotation;
            game.Step(1);
            // Compares with the pose taken before the step: the body trails its bone by one frame,
            // so the bone's new position would not match while the arm moves.
            Assert.True(Vector3.Distance(pose, body.position) < 1e-3f, $"frame {i}: body at {body.position}, bone was at {pose}");
            Assert.True(Quaternion.Angle(turn, body.rotation) < 0.1f);
            // Sums the path frame by frame, not the net shift, as a swinging arm may end where it
            // began. The total rules out a frozen arm, which would pass the comparisons above.
            travelled += Vector3.Distance(pose, arm.position);
        }

        Assert.True(travelled > 0.3f, $"the arm moved {travelled}");
    }

    [Fact]
    public void Variants_DifferInTheirClothes()
    {
        using var rig = new SceneRig();
        Resources.Root = GameFixture.RepoAssets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(MainSystem).Assembly);
        // A set drops repeats, so two prefabs with the same shirt would leave 2 names, not 3.
        var shirts = new HashSet<string>();
        foreach (string prefab in Prefabs)
        {
            GameObject character = Resources.Load<GameObject>(prefab)!;
            Renderer chest = character.transform.Find("Skeleton/Pelvis/Chest/ChestMesh")!.GetComponent<Renderer>()!;
            shirts.Add(chest.sharedMaterial!.name);
        }

        Assert.Equal(3, shirts.Count);
    }
}
