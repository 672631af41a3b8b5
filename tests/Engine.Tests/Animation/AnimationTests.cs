/*
 * Checks clip playback from curve data to posed objects, mostly on one small hierarchy: a root
 * with an Animator, a Shoulder child holding a Dial, and an Arm below it. Most tests call Rig,
 * start a graph through AnimationPlayableUtilities.PlayClip or the Mixer helper, step a counted
 * number of frames and compare transforms, clocks or state info with values worked out from
 * sixtieths of a second. Clips come either from the Arm and Broken fixtures or from curves set in
 * code. The SceneRig has to exist before the resources root is set or any object is made, and it
 * has to stay undisposed while the test steps it.
 */
namespace GumLab.Engine.Tests.Animation;

public class AnimationTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>A float property an animation can drive.</summary>
    private sealed class Dial : Behaviour
    {
        /// <summary>
        /// Curves reach this by the strings "Dial" and "Value", as in Hold, so renaming the class
        /// or the property breaks them without a compile error.
        /// </summary>
        public float Value { get; set; }
    }

    /// <summary>Records the arm's Z angle as Update and LateUpdate see it.</summary>
    private sealed class PoseWatcher : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, because both callbacks dereference it without a
        /// check.
        /// </summary>
        public Transform? Arm;
        /// <summary>
        /// Holds the angle left by the previous frame's animation, since posing comes after Update;
        /// InLateUpdate holds the angle of the current frame.
        /// </summary>
        public float InUpdate;
        public float InLateUpdate;

        protected override void Update() => InUpdate = Arm!.localEulerAngles.Z;
        protected override void LateUpdate() => InLateUpdate = Arm!.localEulerAngles.Z;
    }

    private static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>
    /// Builds root, Shoulder and Arm so that the path "Shoulder/Arm", taken from the Animator's
    /// object, finds the arm. The object names are therefore part of the contract with the curves.
    /// The caller owns the returned rig and disposes it.
    /// </summary>
    private static (SceneRig rig, Animator animator, Transform arm, Dial dial) Rig()
    {
        var rig = new SceneRig();
        Resources.Root = Fixtures;
        var root = new GameObject("Rig");
        var shoulder = new GameObject("Shoulder");
        shoulder.transform.SetParent(root.transform, false);
        Dial dial = shoulder.AddComponent<Dial>();
        var arm = new GameObject("Arm");
        arm.transform.SetParent(shoulder.transform, false);
        Animator animator = root.AddComponent<Animator>();
        return (rig, animator, arm.transform, dial);
    }

    /// <summary>
    /// Needs Resources.Root to point at the fixtures already, which Rig does; a test that builds
    /// its own SceneRig has to set it first.
    /// </summary>
    private static AnimationClip LoadArm() => Resources.Load<AnimationClip>("Animations/Arm")!;

    [Fact]
    public void Clip_FromData_SlerpsRotationsAndLerpsPositionsBetweenKeys()
    {
        using var rig = new SceneRig();
        Resources.Root = Fixtures;
        AnimationClip clip = LoadArm();
        Assert.Equal(2f, clip.length);
        Assert.True(clip.isLooping);
        Assert.Equal(3, clip.BoneCurveCount);

        // The expected values fit an arm that turns at 90 degrees a second up to 1 s and then
        // back: 0.5 s gives 45, and 1.25 s is a quarter of the way back, 90 * 0.75 = 67.5.
        Assert.Equal(45f, clip.SampleRotation(1, 0.5f)!.Value.EulerAngles.Z, 3);
        Assert.Equal(67.5f, clip.SampleRotation(1, 1.25f)!.Value.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(1.5f, 0, 0), clip.SamplePosition(0, 0.75f));
        // A bone may have only one kind of curve. Sampling the missing kind gives null rather than
        // a zero position or identity rotation, so a caller can tell "not animated" from "animated
        // to zero".
        Assert.Null(clip.SamplePosition(1, 0.5f));
        Assert.Null(clip.SampleRotation(0, 0.5f));
        Assert.Equal(2.5f, clip.SampleProperty(0, 0.5f), 4);
    }

    /// <summary>
    /// All cases use a clip of 2 s. Loop maps -0.5 to 2 - 0.5 = 1.5, so negative time wraps to the
    /// end. PingPong repeats every 4 s: 2.5 is 0.5 past the turn and gives 1.5, while 4.25 starts
    /// the next round at 0.25. Once and ClampForever hold the nearest end.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5, 0.5)]
    [InlineData(WrapMode.Loop, -0.5, 1.5)]
    [InlineData(WrapMode.PingPong, 2.5, 1.5)]
    [InlineData(WrapMode.PingPong, 4.25, 0.25)]
    [InlineData(WrapMode.Once, 2.5, 2.0)]
    [InlineData(WrapMode.ClampForever, -1.0, 0.0)]
    public void WrapTime_FollowsTheWrapMode(WrapMode mode, double time, float expected)
    {
        AnimationClip clip = AnimationClip.Create("c", 2f, mode);
        Assert.Equal(expected, clip.WrapTime(time), 4);
    }

    [Fact]
    public void Clip_WithBadCurves_ReportsEachAndKeepsTheGoodOne()
    {
        using var rig = new SceneRig();
        Resources.Root = Fixtures;
        var errors = new List<string>();
        // The bad curves surface only as logged errors, not as exceptions, so the test has to
        // listen before the load starts.
        Application.LogCallback onLog = (message, _, type) =>
        {
            if (type == LogType.Error) errors.Add(message);
        };
        Application.logMessageReceived += onLog;
        try
        {
            AnimationClip clip = Resources.Load<AnimationClip>("Animations/Broken")!;
            // The surviving curve takes index 0, so rejected curves leave no gap in the bone
            // numbering.
            Assert.Equal(1, clip.BoneCurveCount);
            Assert.Equal("C", clip.GetBonePath(0));
        }
        finally
        {
            // The handler is removed even when an assert fails, so it stops collecting messages
            // once this test is over.
            Application.logMessageReceived -= onLog;
        }

        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("'A' has 2 times but 1 rotations"));
        Assert.Contains(errors, e => e.Contains("'B' has times that do not ascend"));
    }

    [Fact]
    public void PlayClip_PosesAfterUpdateAndBeforeLateUpdate()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            PoseWatcher watcher = animator.gameObject.AddComponent<PoseWatcher>();
            watcher.Arm = arm;
            AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out PlayableGraph graph);
            rig.Step(30);

            // Half a second in: the pose of this frame is 45 degrees; Update still saw the previous frame's pose.
            Assert.Equal(45f, watcher.InLateUpdate, 2);
            // After 30 steps Update last ran when 29 frames had been posed: 45 * 29 / 30 = 43.5
            // degrees. Equal values here would mean that posing had moved ahead of Update.
            Assert.Equal(45f * 29f / 30f, watcher.InUpdate, 2);
            Assert.Equal(new Vector3(1f, 0f, 0f), animator.transform.localPosition, new Vec3Comparer(1e-4f));
            Assert.True(graph.IsValid());
            Assert.True(graph.IsPlaying());
        }
    }

    [Fact]
    public void PlayClip_DrivesComponentProperties_AndSkipsMissingBones()
    {
        (SceneRig rig, Animator animator, _, Dial dial) = Rig();
        using (rig)
        {
            AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out _);
            rig.Step(60);
            // Sixty frames make one second, where the dial's curve reaches 5, twice the 2.5 it has
            // at half a second.
            Assert.Equal(5f, dial.Value, 3);
            // The missing bone must be passed over without an exception, and playing must not
            // create a child for it.
            Assert.Null(animator.transform.Find("Shoulder/NoSuchBone"));
        }
    }

    [Fact]
    public void Speeds_ScaleTheClock_AndTheTimeScaleOnlyGameTime()
    {
        (SceneRig rig, Animator animator, _, _) = Rig();
        using (rig)
        {
            // Three factors multiply on this clock: playable speed 2, animator speed 0.5 and time
            // scale 0.5. Sixty frames are 1 s, so it reads 1 * 2 * 0.5 * 0.5 = 0.5.
            AnimationClipPlayable scaled = AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out _);
            scaled.SetSpeed(2.0);
            animator.speed = 0.5f;

            var other = new GameObject("Other").AddComponent<Animator>();
            AnimationClipPlayable unscaled = AnimationPlayableUtilities.PlayClip(other, LoadArm(), out PlayableGraph realTime);
            // This graph ignores the time scale, so its clock reads the full 1.0 s over the same
            // sixty frames.
            realTime.SetTimeUpdateMode(DirectorUpdateMode.UnscaledGameTime);

            Time.timeScale = 0.5f;
            try
            {
                rig.Step(60);
            }
            finally
            {
                // Restored in a finally block so that a failing step does not leave the halved
                // scale behind.
                Time.timeScale = 1f;
            }

            Assert.Equal(0.5, scaled.GetTime(), 4);
            Assert.Equal(1.0, unscaled.GetTime(), 4);
        }
    }

    [Fact]
    public void DisabledAnimator_KeepsItsPoseAndClock()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            AnimationClipPlayable playable = AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out _);
            rig.Step(15);
            animator.enabled = false;
            float angle = arm.localEulerAngles.Z;
            double time = playable.GetTime();
            rig.Step(15);
            // Compared without a tolerance: a disabled animator must not write the pose or advance
            // the clock at all, not even by a rounding error.
            Assert.Equal(angle, arm.localEulerAngles.Z);
            Assert.Equal(time, playable.GetTime());
        }
    }

    [Fact]
    public void DestroyedGraph_IsInvalid_LeavesThePose_AndEmptiesTheState()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            AnimationClipPlayable playable = AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out PlayableGraph graph);
            rig.Step(30);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Arm"));
            graph.Destroy();
            rig.Step(30);

            Assert.False(graph.IsValid());
            Assert.False(playable.IsValid());
            Assert.False(animator.hasBoundPlayables);
            // Thirty more frames would have carried a living graph on to 90 degrees at 1 s.
            // Staying at 45 shows that destroying it neither resets the pose nor lets it run on.
            Assert.Equal(45f, arm.localEulerAngles.Z, 2);
            Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).length);
            // A handle that was never created has to answer the validity check too, instead of
            // throwing.
            Assert.False(default(PlayableGraph).IsValid());
        }
    }

    [Fact]
    public void FinishedClip_LeavesABoneInItsPoseUntouched_AndPutsBackAPoseMovedFromIt()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            AnimationClip once = AnimationClip.Create("Once", 0.5f, WrapMode.Once);
            once.SetBoneCurve("Shoulder", [0f, 0.5f], [Quaternion.Identity, Quaternion.Euler(0, 90, 0)]);
            AnimationPlayableUtilities.PlayClip(animator, once, out _);
            // Forty frames are about 0.67 s, past the clip's 0.5 s, so the pose read next is the
            // final one.
            rig.Step(40);
            Transform shoulder = arm.parent!;
            Quaternion end = shoulder.localRotation;
            Assert.Equal(90f, end.EulerAngles.Y, 3);

            // Past its end the clip samples the same pose: the bone already has it and is not changed again.
            shoulder.hasChanged = false;
            rig.Step(3);
            Assert.False(shoulder.hasChanged);
            Assert.Equal(end, shoulder.localRotation);

            // Turned by something else, it is posed again on the next frame.
            shoulder.localRotation = Quaternion.Identity;
            rig.Step(1);
            Assert.Equal(end, shoulder.localRotation);
        }
    }

    [Fact]
    public void StateInfo_GrowsPastOneOnLoops_AndStopsAtOneOnClipsThatPlayOnce()
    {
        (SceneRig rig, Animator animator, _, _) = Rig();
        using (rig)
        {
            AnimationClip once = AnimationClip.Create("Once", 0.5f, WrapMode.Once);
            once.SetBoneCurve("Shoulder", [0f, 0.5f], [Quaternion.Identity, Quaternion.Euler(0, 90, 0)]);
            var other = new GameObject("Other").AddComponent<Animator>();
            AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out _);
            AnimationPlayableUtilities.PlayClip(other, once, out _);
            rig.Step(150);

            AnimatorStateInfo loop = animator.GetCurrentAnimatorStateInfo(0);
            // 150 frames are 2.5 s. The looping 2 s clip reports 2.5 / 2 = 1.25, keeping its whole
            // loops, while the 0.5 s clip stops at 1 instead of reporting 5.
            Assert.Equal(1.25f, loop.normalizedTime, 3);
            Assert.True(loop.loop);
            Assert.Equal(1f, other.GetCurrentAnimatorStateInfo(0).normalizedTime);
            Assert.False(other.IsInTransition(0));
            // Asking for layer 1, which nothing plays on, gives an empty state rather than an
            // exception.
            Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(1).normalizedTime);
        }
    }

    [Fact]
    public void ManualGraph_MovesOnlyWhenEvaluated()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            PlayableGraph graph = PlayableGraph.Create("manual");
            graph.SetTimeUpdateMode(DirectorUpdateMode.Manual);
            AnimationPlayableOutput output = AnimationPlayableOutput.Create(graph, "Animation", animator);
            AnimationClipPlayable playable = AnimationClipPlayable.Create(graph, LoadArm());
            output.SetSourcePlayable(playable);
            graph.Play();
            rig.Step(10);
            // The graph is playing and the scene has stepped, yet the clock stays at zero: in
            // manual mode only Evaluate moves it. The quarter second passed below gives 90 * 0.25
            // = 22.5 degrees.
            Assert.Equal(0.0, playable.GetTime());

            graph.Evaluate(0.25f);
            Assert.Equal(22.5f, arm.localEulerAngles.Z, 2);
            Assert.Same(animator, output.GetTarget());
            Assert.Equal(1, graph.GetPlayableCount());
            Assert.Equal(1, graph.GetOutputCount());
            graph.Destroy();
        }
    }

    [Fact]
    public void Scene_Disposal_DestroysItsGraphs()
    {
        (SceneRig rig, Animator animator, _, _) = Rig();
        using (rig)
        {
            AnimationPlayableUtilities.PlayClip(animator, LoadArm(), out PlayableGraph graph);
            rig.Scene.Dispose();
            Assert.False(graph.IsValid());
        }
    }

    /// <summary>A still clip: the arm held at <paramref name="angle"/> degrees about Z and the dial at <paramref name="dial"/>.</summary>
    private static AnimationClip Hold(string name, float angle, float dial)
    {
        AnimationClip clip = AnimationClip.Create(name, 1f, WrapMode.Loop);
        clip.SetBoneCurve("Shoulder/Arm", [0f], [Quaternion.Euler(0f, 0f, angle)]);
        clip.SetPropertyCurve("Shoulder", "Dial", "Value", [0f], [dial]);
        return clip;
    }

    /// <summary>
    /// Connects a to input 0 and b to input 1, one clip playable each, and starts the graph.
    /// Weights are passed on as given, without being scaled to sum to 1. The graph comes back
    /// through the out parameter for tests that inspect or destroy it.
    /// </summary>
    private static AnimationMixerPlayable Mixer(Animator animator, AnimationClip a, float weightA, AnimationClip b, float weightB,
        out PlayableGraph graph)
    {
        graph = PlayableGraph.Create("mix");
        AnimationPlayableOutput output = AnimationPlayableOutput.Create(graph, "Animation", animator);
        AnimationMixerPlayable mixer = AnimationMixerPlayable.Create(graph, 2);
        mixer.ConnectInput(0, AnimationClipPlayable.Create(graph, a), weightA);
        mixer.ConnectInput(1, AnimationClipPlayable.Create(graph, b), weightB);
        output.SetSourcePlayable(mixer);
        graph.Play();
        return mixer;
    }

    /// <summary>
    /// Weights 3 and 1 must give the same result as 0.75 and 0.25: B's share is a quarter, so 80 *
    /// 0.25 = 20 degrees and 10 * 0.25 = 2.5 on the dial.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 80f, 10f)]
    [InlineData(0.75f, 0.25f, 20f, 2.5f)]
    [InlineData(3f, 1f, 20f, 2.5f)]
    [InlineData(0.5f, 0.5f, 40f, 5f)]
    public void Mixer_BlendsItsInputsByTheirNormalisedWeights(float weightA, float weightB, float angle, float dial)
    {
        (SceneRig rig, Animator animator, Transform arm, Dial d) = Rig();
        using (rig)
        {
            Mixer(animator, Hold("A", 0f, 0f), weightA, Hold("B", 80f, 10f), weightB, out _);
            rig.Step();
            Assert.Equal(angle, arm.localEulerAngles.Z, 2);
            Assert.Equal(dial, d.Value, 3);
        }
    }

    [Fact]
    public void Mixer_WithNoWeight_LeavesThePose()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            // An angle that neither clip holds, so a blend falling back to A, to B or to the
            // identity would show.
            arm.localRotation = Quaternion.Euler(0f, 0f, 33f);
            Mixer(animator, Hold("A", 0f, 0f), 0f, Hold("B", 80f, 10f), 0f, out _);
            rig.Step();
            Assert.Equal(33f, arm.localEulerAngles.Z, 3);
            Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).length);
        }
    }

    [Fact]
    public void Mixer_ReportsItsHeaviestClip_AndATransitionWhileTwoShow()
    {
        (SceneRig rig, Animator animator, _, _) = Rig();
        using (rig)
        {
            AnimationMixerPlayable mixer = Mixer(animator, Hold("A", 0f, 0f), 0.7f, LoadArm(), 0.3f, out PlayableGraph graph);
            rig.Step(30);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
            Assert.True(animator.IsInTransition(0));

            mixer.SetInputWeight(0, 0f);
            // No step lies between the weight change and this check: the state is read from the
            // current weights, not stored when the frame was posed.
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Arm"));
            // The Arm clip ran for 30 frames while it was the lighter input: 0.5 s of its 2 s is
            // 0.25.
            Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
            Assert.False(animator.IsInTransition(0));

            // Both inputs run on the graph's clock, shown or not.
            Assert.Equal(0.5, mixer.GetInput(0).GetTime(), 4);
            // The mixer counts as a playable beside its two clips.
            Assert.Equal(3, graph.GetPlayableCount());
        }
    }

    [Fact]
    public void ClipPlayable_GivenAnotherClip_PosesItFromItsOwnTime()
    {
        (SceneRig rig, Animator animator, Transform arm, _) = Rig();
        using (rig)
        {
            AnimationClipPlayable playable = AnimationPlayableUtilities.PlayClip(animator, Hold("A", 10f, 0f), out _);
            rig.Step(15);
            Assert.Equal(10f, arm.localEulerAngles.Z, 2);

            playable.SetAnimationClip(LoadArm());
            rig.Step();
            // The clock runs on across the swap: 15 frames before and one after make 16 / 60 s,
            // which is 24 degrees. A restarted clock would give only 1.5.
            Assert.Equal(90f * 16f / 60f, arm.localEulerAngles.Z, 2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Arm"));
        }
    }

    [Fact]
    public void Mixer_RefusesClipsOfAnotherGraphOrAlreadyMixed_AndDiesWithItsGraph()
    {
        (SceneRig rig, Animator animator, _, _) = Rig();
        using (rig)
        {
            AnimationMixerPlayable mixer = Mixer(animator, Hold("A", 0f, 0f), 1f, Hold("B", 1f, 1f), 0f, out PlayableGraph graph);
            PlayableGraph other = PlayableGraph.Create("other");
            Assert.Throws<ArgumentException>(() => mixer.ConnectInput(0, AnimationClipPlayable.Create(other, LoadArm()), 1f));
            // The playable in input 1 is still connected there, so it cannot feed a second input
            // until it is disconnected, as the steps below do with the first one.
            Assert.Throws<ArgumentException>(() => mixer.ConnectInput(0, mixer.GetInput(1), 1f));
            Assert.Throws<ArgumentOutOfRangeException>(() => mixer.ConnectInput(2, AnimationClipPlayable.Create(graph, LoadArm()), 1f));

            AnimationClipPlayable first = mixer.GetInput(0);
            mixer.DisconnectInput(0);
            // Input 1 still holds B at this point; connecting to an occupied input replaces what
            // was there.
            mixer.ConnectInput(1, first, 1f);
            Assert.Equal(first, mixer.GetInput(1));
            Assert.False(mixer.GetInput(0).IsValid());

            graph.Destroy();
            Assert.False(mixer.IsValid());
            // A handle kept outside the mixer dies with the graph as well, because the graph owns
            // its playables.
            Assert.False(first.IsValid());
            Assert.False(animator.hasBoundPlayables);
            other.Destroy();
        }
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and must hash alike, which a hash of
        /// their coordinates could not promise; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
