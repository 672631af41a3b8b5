using System.Collections;
using System.Runtime.CompilerServices;

namespace Tessaron;

/// <summary>
/// The breakable character. It starts as an animated figure of kinematic parts; the first attack makes it a
/// ragdoll whose joints get break limits. Joints break under force or heavy hits, broken-off parts take the dead
/// colour, stressed joints glow and at length smoke; when an important part comes off or burns the character dies
/// and reports its completion condition. It also turns the scene's sound events into look requests for the heads.
/// </summary>
public sealed class FragileRagdoll : Behaviour, IReceiveAttack, ILevelCompleteCondition
{
    /// <summary>Every part of every character shares this group, so parts make no sound against each other.</summary>
    public const int GROUP_ID = 1234;

    /// <summary>
    /// Compared with a test unit's AssignedCase. A unit with another case still counts as present,
    /// so JointStrengthTest gives joints finite limits under any case, and the durability scales
    /// them under this one.
    /// </summary>
    private const string ON_CASE = "On";
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int EmissionId = Shader.PropertyToID("_Emission");
    private static readonly int BurnProgressId = Shader.PropertyToID("_BurnProgress");

    [SerializeField] private ResourceManager.AnimationsList animationName = ResourceManager.AnimationsList.AnimationsIdle1;
    [SerializeField] private AnimationPlayer? animationPlayer;
    [SerializeField] private GameObject? jointContainer;
    [SerializeField] private GameObject? meshContainer;
    [SerializeField] private List<GameObject?> importantParts = new();

    /// <summary>Lying on the floor, a part loses its leftover spin at this rate (rad/s²), so a limb stops twisting and the body sleeps.</summary>
    [SerializeField] private float partRollingResistance = 4f;
    [SerializeField] private List<GameObject?> ignoreSoundParts = new();
    [SerializeField] private ParticleSystem? breakEffect;
    [SerializeField] private ParticleSystem? lightningEffect;
    [SerializeField] private ParticleSystem? smokeEffect;
    [SerializeField] private HeadActor? headActor;
    [SerializeField] private float maxBreakForce = 10000f;
    [SerializeField] private float maxBreakTorque = 10000f;
    [SerializeField] private float deadSaturation = 0.75f;
    [SerializeField] private float deadValue = 0.75f;
    [SerializeField] private float breakShakeAmount = 1f;
    [SerializeField] private float breakShakeDuration = 0.1f;
    [SerializeField] private float breakHitStopDuration = 0.05f;
    [SerializeField] private float deadHitStopDuration = 0.3f;
    /// <summary>
    /// Above zero, each jointed part gets an HPModule with this many points and breaks when they
    /// run out. At zero or below, as by default, the size of a single hit decides instead.
    /// </summary>
    [SerializeField] private int maxHP = -1;
    [SerializeField] private bool isUseForceLookAtCamera;
    [SerializeField] private bool isImmediateRagdoll;
    [SerializeField] private BindableEvent onRagdoll = new();

    private readonly List<Rigidbody> rigidbodies = new(32);
    private readonly List<PartData> parts = new(32);
    private readonly Dictionary<Joint, PartData> jointToPartMap = new();
    private readonly JointMapper jointMapper = new();
    private readonly List<ParticleSystem> smokeEffects = new();
    private readonly List<Renderer> rendererBuffer = new();
    private readonly List<Material> materialBuffer = new();
    /// <summary>
    /// Scratch list shared by BreakStakeholders and ApplyBurn. Code that runs inside either loop
    /// must not fill it again, as that would change the list while it is being walked.
    /// </summary>
    private readonly List<Rigidbody> stakeholders = new(32);
    private readonly Action<object> onSoundEvent;

    // Every sound event becomes a look request of each character: one box, overwritten for each.
    private readonly object lookRequest = default(HeadActor.LookAtData);
    /// <summary>
    /// Set by the first burning attack and not reset here. After death it stops UpdateJointMaterial
    /// from fading the burn value, so a burnt body stays burnt.
    /// </summary>
    private bool hasApplyBurn;
    private bool hasSpark;
    private bool subscribed;

    // The physics time at the latest forced break: the step after it is the one that breaks.
    private double forcedBreakAt = double.NegativeInfinity;

    /// <summary>
    /// The delegate is made once and kept, so On in Awake and Off in OnDestroy are given the same
    /// instance.
    /// </summary>
    public FragileRagdoll() => onSoundEvent = HandleSoundEvent;

    public bool IsAlive { get; private set; } = true;

    /// <summary>Attacks received and joints broken so far.</summary>
    public int HitCount { get; private set; }

    /// <summary>The largest joint force of this frame.</summary>
    public float CurrentMaxForce { get; private set; }

    /// <summary>The largest joint torque of this frame.</summary>
    public float CurrentMaxTorque { get; private set; }

    /// <summary>Raised once, at death.</summary>
    public event Action? OnComplete;

    public Transform? HeadTransform => headActor?.HeadTransform;

    /// <summary>Raised when the character has become a ragdoll.</summary>
    public BindableEvent OnRagdoll => onRagdoll;

    /// <summary>
    /// This is the live list, not a copy: it is filled in Awake and becomes empty when the
    /// character is destroyed.
    /// </summary>
    public IReadOnlyList<PartData> Parts => parts;

    public JointMapper JointMapper => jointMapper;

    public IReadOnlyList<ParticleSystem> SmokeEffects => smokeEffects;

    /// <summary>Joint break force after the creation-time scaling.</summary>
    public float MaxBreakForce => maxBreakForce;

    public float MaxBreakTorque => maxBreakTorque;

    protected override void Awake()
    {
        // Must come first: the later calls in Awake rely on it, since ToRagdoll walks the parts
        // list and needs the joints to hold their infinite limits already.
        SetupParts();
        // The first rigidbody found under the container serves as the starting point of the joint
        // map. Without a container or a body nothing is mapped.
        Rigidbody? root = jointContainer.Exists() ? jointContainer.GetComponentInChildren<Rigidbody>() : null;
        if (root is not null) jointMapper.Mapping(root);
        animationPlayer?.Play(animationName);
        Debug.Log(string.Format("[FragileRagdoll] {0}", animationName));
        if (isImmediateRagdoll) ToRagdoll(true);
        EventEmitter.Singleton.On<ObjectSoundSource.SoundEventData>(onSoundEvent);
        subscribed = true;
        // An immediate ragdoll started above still gets the scaled limits, because RunToRagdoll
        // reads these fields only after its wait. The default 10000 becomes 11500, and Update
        // measures stress against the same scaled figure.
        maxBreakForce *= 1.15f;
        maxBreakTorque *= 1.15f;
    }

    protected override void Start()
    {
        if (animationPlayer is null || !animationPlayer.IsAfterLoad) return;
        Debug.Log("ロードするぞ");
        animationPlayer.Play(animationName);
    }

    private void SetupParts()
    {
        rigidbodies.Clear();
        parts.Clear();
        jointToPartMap.Clear();
        if (!jointContainer.Exists()) return;
        jointContainer.GetComponentsInChildren(false, rigidbodies);
        foreach (Rigidbody body in rigidbodies)
        {
            GameObject part = body.gameObject;
            Joint? joint = part.GetComponent<Joint>();
            JointRelationships? relationships = part.GetComponent<JointRelationships>();
            body.isKinematic = true;
            body.useGravity = false;
            body.rollingResistance = partRollingResistance;
            if (joint is not null)
            {
                JointBreakEvent breakEvent = part.AddComponent<JointBreakEvent>();
                joint.breakForce = float.PositiveInfinity;
                joint.breakTorque = float.PositiveInfinity;
                breakEvent.OnJointBreakEvent.AddListener(HandleJointBreak);
                if (maxHP > 0) part.AddComponent<HPModule>().Setup(maxHP);
            }

            // The part's own material copies are made with the character, so that breaks, burns and death in play copy none.
            relationships?.GatherMaterials();
            var data = new PartData { Rigidbody = body, Joint = joint, Relationships = relationships };
            parts.Add(data);
            if (joint is not null) jointToPartMap[joint] = data;

            ObjectMaterial material = part.AddComponent<ObjectMaterial>();
            material.MaterialType = ObjectMaterial.Type.Common;
            material.GroupId = GROUP_ID;
            if (ignoreSoundParts.Contains(part)) continue;
            CollisionEvent relay = part.AddComponent<CollisionEvent>();
            ObjectSoundSource source = part.AddComponent<ObjectSoundSource>();
            source.ObjectMaterial = material;
            relay.OnCollisionEnterEvent.AddListener(source.HandleCollisionEnter);
        }
    }

    // ---- attacks ----

    public void ReceiveAttack(Rigidbody rigidbody, float damage, DamageSource.Attribute attribute)
    {
        HitCount++;
        ToRagdoll(false);
        if (rigidbody.TryGetComponent(out HPModule? hp))
        {
            hp.Damage((int)MathF.Floor(damage * 0.5f));
            if (hp.IsDead) BreakJoint(rigidbody);
        }
        else if (damage >= 100f)
        {
            BreakStakeholders(rigidbody);
        }
        else if (damage >= 50f)
        {
            BreakJoint(rigidbody);
        }

        if (!attribute.IsBurn) return;
        hasApplyBurn = true;
        ApplyBurn(rigidbody);
        if (attribute.Type == DamageSource.DamageType.Electric && !hasSpark)
        {
            PlayLightningEffect();
            hasSpark = true;
        }
    }

    /// <summary>Makes <paramref name="joint"/> break at the next physics step.</summary>
    public void BreakJoint(Joint? joint)
    {
        if (!joint.Exists()) return;
        // Zero limits make the joint give way in the physics step rather than here, so
        // HandleJointBreak has not yet run when this method returns.
        joint.breakForce = 0f;
        joint.breakTorque = 0f;
        // Tells RunToRagdoll which step to wait out. With a step of 0.02, a break forced at fixed
        // time 1.00 holds the normal limits back until fixed time reads 1.02.
        forcedBreakAt = Time.fixedTimeAsDouble;
    }

    /// <summary>Breaks the joint on <paramref name="rigidbody"/>'s object, if it has one.</summary>
    public void BreakJoint(Rigidbody rigidbody)
    {
        if (rigidbody.TryGetComponent(out Joint? joint)) BreakJoint(joint);
    }

    /// <summary>Breaks the joint of every body still joined to <paramref name="rigidbody"/>: the whole piece falls apart.</summary>
    public void BreakStakeholders(Rigidbody rigidbody)
    {
        jointMapper.GetStakeholders(rigidbody, stakeholders);
        foreach (Rigidbody body in stakeholders) BreakJoint(body);
    }

    public void BreakAllJoints()
    {
        // A part without a joint, or whose joint is already gone, is passed over inside
        // BreakJoint.
        foreach (PartData part in parts) BreakJoint(part.Joint);
    }

    // ---- becoming a ragdoll ----

    /// <summary>Starts the change into a ragdoll; does nothing once the character is one.</summary>
    public void ToRagdoll(bool isApplyLittleForce) => Routines.Forget(RunToRagdoll(isApplyLittleForce));

    // Its state comes from a pool: a routine that runs in play allocates nothing.

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]

    private async ValueTask RunToRagdoll(bool isApplyLittleForce)
    {
        try
        {
            if (animationPlayer is null || !animationPlayer.IsActiveAnimator) return;
            animationPlayer.Stop();
            animationPlayer.StopAnimator();
            if (headActor is not null) headActor.IsRagdollBody = true;
            foreach (PartData part in parts)
            {
                part.Rigidbody.isKinematic = false;
                part.Rigidbody.useGravity = true;
            }

            // The limits come a moment later, so the release from the animated pose breaks nothing.
            if (IsAlive) await Promise.Delay(10, destroyCancellationToken);

            // A heavy first hit set its joint's limits to zero for the next physics step. With frames shorter than a
            // step, or game time slowed by a hit-stop, the wait above can end before that step: the limits come only
            // once it has run, or they would overwrite the break.
            if (Time.fixedTimeAsDouble <= forcedBreakAt) await Promise.GetAwaiter(WaitForForcedBreakStep(), destroyCancellationToken);

            bool hasUnit = MainSystem.TryGetTestUnit(out JointStrengthTest? unit);
            bool isOn = hasUnit && unit!.AssignedCase == ON_CASE;
            foreach (PartData part in parts)
            {
                Joint? joint = part.Joint;
                if (joint.Exists() && hasUnit)
                {
                    float durability = isOn ? Durability(part) : 1f;
                    joint.breakForce = maxBreakForce * durability;
                    joint.breakTorque = maxBreakTorque * durability;
                }

                if (isApplyLittleForce && part.Rigidbody.Exists() && joint is not null)
                    part.Rigidbody.AddForce(Random.insideUnitSphere * 0.5f, ForceMode.VelocityChange);
            }

            onRagdoll.Invoke();
        }
        catch (OperationCanceledException)
        {
            // Destroyed while waiting.
        }
    }

    private IEnumerator WaitForForcedBreakStep()
    {
        while (Time.fixedTimeAsDouble <= forcedBreakAt) yield return null;
    }

    private static float Durability(PartData part) => part.Relationships?.Durability ?? 1f;

    // ---- stress ----

    protected override void Update()
    {
        // Reset every frame, so the two maxima describe the present load and not a record over
        // time.
        CurrentMaxForce = 0f;
        CurrentMaxTorque = 0f;
        bool hasUnit = MainSystem.TryGetTestUnit(out JointStrengthTest? unit);
        bool isOn = hasUnit && unit!.AssignedCase == ON_CASE;
        float dt = Time.deltaTime;
        for (int i = 0; i < parts.Count; i++)
        {
            PartData part = parts[i];
            Joint? joint = part.Joint;
            bool hasJoint = joint.Exists();
            float force = hasJoint ? joint!.currentForce.Length() : 0f;
            float torque = hasJoint ? joint!.currentTorque.Length() : 0f;
            float forceRatio = 0f;
            float torqueRatio = 0f;
            if (hasUnit)
            {
                // Stress is the share of the joint's own limit, which the durability scales under the "On" case.
                float durability = isOn ? Durability(part) : 1f;
                // With a limit of 11500 and a durability of 0.5 the joint holds 5750, so a force
                // of 2875 gives a ratio of 0.5. Without the unit both ratios stay 0, and the seams
                // neither glow nor count towards smoke.
                forceRatio = Ratio(force, maxBreakForce * durability);
                torqueRatio = Ratio(torque, maxBreakTorque * durability);
            }

            if (force > CurrentMaxForce) CurrentMaxForce = force;
            if (torque > CurrentMaxTorque) CurrentMaxTorque = torque;
            float stress = MathF.Max(forceRatio, torqueRatio);
            // Counts frames at half the limit or more. They need not follow each other, since calm
            // frames do not lower the count; the tenth one brings the smoke.
            if (stress >= 0.5f) part.damageCount++;
            UpdateJointMaterial(part, stress, dt);
            if (part.damageCount >= 10 && !part.hasDisplaySmokeEffect) PlaceSmoke(part);
        }

        if (headActor is not null)
        {
            // The head gets the load relative to the unscaled limit, without any part's
            // durability, and clamped to 1. The zero test avoids a division by zero.
            headActor.CurrentForceRatio = maxBreakForce == 0f ? 0f : Mathf.Clamp01(CurrentMaxForce / maxBreakForce);
            headActor.CurrentTorqueRatio = maxBreakTorque == 0f ? 0f : Mathf.Clamp01(CurrentMaxTorque / maxBreakTorque);
        }
    }

    /// <summary>
    /// A limit of zero or less counts any positive load as infinite stress and no load as 0, which
    /// avoids the NaN of 0 / 0.
    /// </summary>
    private static float Ratio(float value, float limit) => limit > 0f ? value / limit : value > 0f ? float.PositiveInfinity : 0f;

    private void PlaceSmoke(PartData part)
    {
        // Set before the effect is looked for, so a character with no smoke effect assigned does
        // not come back here every frame.
        part.hasDisplaySmokeEffect = true;
        if (smokeEffect is null) return;
        Transform at = part.Rigidbody.transform;
        ParticleSystem smoke = Instantiate(smokeEffect, at.position, Quaternion.Identity, at);
        smokeEffects.Add(smoke);
    }

    private void UpdateJointMaterial(PartData part, float stress, float dt)
    {
        if (part.Relationships is null) return;
        // Looked up on the first call and then kept, because searching renderer names and reading
        // their material arrays every frame would be costly.
        Material[] materials = part.JointMaterials ??= FindJointMaterials(part.Relationships);
        for (int i = 0; i < materials.Length; i++)
        {
            Material m = materials[i];
            if (!m.Exists()) return;
            // Alive, the glow follows the stress directly: full stress gives 0.03, and a broken
            // joint with no load gives 0. Dead and unburnt, it fades by 0.17 per second, so 0.03
            // is gone in about 0.18 seconds.
            if (IsAlive) m.SetFloat(BurnProgressId, stress * 0.03f);
            else if (!hasApplyBurn) m.SetFloat(BurnProgressId, Mathf.MoveTowards(m.GetFloat(BurnProgressId), 0f, dt * 0.17f));
        }
    }

    /// <summary>The materials of the part's seam renderers, each up to the first that has no burn value.</summary>
    private Material[] FindJointMaterials(JointRelationships relationships)
    {
        materialBuffer.Clear();
        foreach (Renderer? renderer in relationships.Renderers)
        {
            if (!renderer.Exists() || !renderer.name.Contains("joint", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (Material? m in renderer.materials)
            {
                if (m is null || !m.HasProperty(BurnProgressId)) break;
                materialBuffer.Add(m);
            }
        }

        // The buffer is reused for the next part, so the caller needs an array of its own to keep.
        return materialBuffer.ToArray();
    }

    // ---- breaks and death ----

    private void HandleJointBreak(Joint joint, float force)
    {
        if (joint is null) return;
        HitCount++;
        GameObject part = joint.gameObject;
        jointMapper.Insulation(joint);
        jointToPartMap.TryGetValue(joint, out PartData? data);
        JointRelationships? relationships = data?.Relationships;
        if (MainSystem.TryGetTestUnit(out DeathColorTest? deathColor))
        {
            if (deathColor.AssignedCase == ON_CASE && relationships is not null && !relationships.HasChangedDeadColor)
            {
                relationships.HasChangedDeadColor = true;
                ApplyDeadColor(relationships);
                foreach (JointRelationships? child in relationships.JointRelationshipsChildren)
                {
                    // A child already coloured (it came off earlier) is not darkened a second time.
                    if (child is null || child.HasChangedDeadColor) continue;
                    child.HasChangedDeadColor = true;
                    ApplyDeadColor(child);
                }
            }

            if (MainSystem.TryGetTestUnit(out CalmTest? calm) && calm.AssignedCase == ON_CASE && relationships is not null && data is not null)
            {
                Rigidbody body = data.Rigidbody;
                body.mass *= 1.5f;
                body.drag = 1f;
                body.angularDrag = 1f;
            }
        }

        if (importantParts.Contains(part)) HandleDead();
        PlayBreakEffect(part.transform.position);
        if (headActor is not null) headActor.IsBrokenBody = true;
    }

    private void PlayBreakEffect(Vector3 position)
    {
        if (breakEffect.Exists())
        {
            breakEffect.transform.position = position;
            breakEffect.Emit(1);
        }

        MainSystem? main = MainSystem.Singleton;
        if (!main.Exists()) return;
        main.PlaySE2(SoundNames.Break, -12f, true, false);
        main.MainCameraShaker?.Shake(breakShakeDuration, breakShakeAmount);
        main.EmitHitStop(breakHitStopDuration, 0.3f, 0.1f);
    }

    private void ApplyDeadColor(JointRelationships relationships)
    {
        foreach (Material material in relationships.Materials) ApplyDeadColor(material);
    }

    private void ApplyDeadColor(Material material)
    {
        Color color = material.GetColor(BaseColorId);
        // Only colours with almost no blue are dulled; others keep their base colour and alpha and
        // lose just their emission. With the default factors, (1, 0.8, 0) has saturation and value
        // 1, both drop to 0.75, and the result is about (0.75, 0.64, 0.19).
        if (color.b < 0.1f)
        {
            Color.RGBToHSV(color, out float h, out float s, out float v);
            color = Color.HSVToRGB(h, s * deadSaturation, v * deadValue, true);
            color.a = 1f;
        }

        material.SetColor(BaseColorId, color);
        material.SetColor(EmissionId, new Color(0f, 0f, 0f, 1f));
    }

    /// <summary>The character can no longer be reached (it left the stage or the camera's view): it is down.</summary>
    public void LeaveStage(string how)
    {
        if (!IsAlive) return;
        Debug.Log(string.Format("[FragileRagdoll] {0} {1}: down", name, how));
        HandleDead();
    }

    private void HandleDead()
    {
        if (!IsAlive) return;
        // Set before anything else, so that a break, a burn or a listener leading back here during
        // the steps below finds the character already dead and returns.
        IsAlive = false;
        if (headActor is not null) headActor.IsAliveBody = false;
        foreach (PartData part in parts)
        {
            JointRelationships? relationships = part.Relationships;
            // Parts coloured when they broke off are left out; all others with relationships take
            // the dead colour now, whatever the DeathColorTest case.
            if (relationships is null || relationships.HasChangedDeadColor) continue;
            relationships.HasChangedDeadColor = true;
            ApplyDeadColor(relationships);
        }

        foreach (ParticleSystem smoke in smokeEffects)
        {
            // Turning the loop off lets the current smoke run out instead of cutting it short.
            if (smoke.Exists()) smoke.main.loop = false;
        }

        if (isUseForceLookAtCamera) headActor?.ForceLookAtCamera();
        MainSystem.Singleton?.EmitHitStop(deadHitStopDuration, 0.3f, 0.1f);
        EventEmitter.Singleton.Emit(new HeadActor.LookAtData(HeadTransform, Vector3.Zero, 1f, 1f, true, 2));
        // Comes last, so listeners find the colours, smoke and head already in their dead state.
        OnComplete?.Invoke();
    }

    private void ApplyBurn(Rigidbody rigidbody)
    {
        // Fire spreads over the connected piece, not just the struck part. A burning hit on a limb
        // can therefore kill while the limb is still joined to an important part.
        jointMapper.GetStakeholders(rigidbody, stakeholders);
        foreach (Rigidbody stakeholder in stakeholders)
        {
            if (!stakeholder.TryGetComponent(out JointRelationships? relationships)) continue;
            foreach (Material material in relationships.Materials)
            {
                if (material.HasProperty(BurnProgressId)) material.SetFloat(BurnProgressId, 0.15f);
            }

            if (importantParts.Contains(stakeholder.gameObject)) HandleDead();
        }
    }

    private void PlayLightningEffect()
    {
        if (lightningEffect is null || !meshContainer.Exists()) return;
        var skins = new List<SkinnedMeshRenderer>();
        meshContainer.GetComponentsInChildren(false, skins);
        // Makes one copy per bone of each accepted skin, so two skins with 20 bones each give 40
        // particle systems. The hasSpark flag in ReceiveAttack keeps this to one time per
        // character.
        foreach (SkinnedMeshRenderer skin in skins)
        {
            string meshName = skin.name;
            if (meshName.Contains("hand", StringComparison.OrdinalIgnoreCase) || meshName.Contains("joint", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (Transform? bone in skin.bones)
            {
                if (!bone.Exists()) continue;
                ParticleSystem copy = Instantiate(lightningEffect, bone.position, bone.rotation, skin.transform);
                // The copy starts at the bone, but its particles are emitted from the surface of
                // the whole skinned mesh.
                copy.shape.shapeType = ParticleSystemShapeType.SkinnedMeshRenderer;
                copy.shape.skinnedMeshRenderer = skin;
            }
        }
    }

    // ---- sound events ----

    private void HandleSoundEvent(object payload)
    {
        if (payload is not ObjectSoundSource.SoundEventData sound) return;
        // Unbox gives a reference into the existing box, so the new value is written in place and
        // no object is allocated per sound. A listener must copy the value during the call,
        // because the next sound overwrites the same box.
        Unsafe.Unbox<HeadActor.LookAtData>(lookRequest) = new HeadActor.LookAtData(sound.Target, sound.Position, sound.Strength, Random.Range(0.5f, 0.8f), false, sound.Priority);
        EventEmitter.Singleton.EmitBoxed<HeadActor.LookAtData>(lookRequest);
    }

    protected override void OnDestroy()
    {
        rigidbodies.Clear();
        parts.Clear();
        jointMapper.Dispose();
        onRagdoll.RemoveAllListeners();
        OnComplete = null;
        // Unsubscribes only if Awake got as far as subscribing. Without this the emitter would
        // keep the destroyed character reachable and go on calling it for each sound.
        if (subscribed) EventEmitter.Singleton.Off<ObjectSoundSource.SoundEventData>(onSoundEvent);
        subscribed = false;
    }
}
