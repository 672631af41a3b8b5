using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>
/// A spring between the two anchors: stiffness <see cref="spring"/> (N/m) and <see cref="damper"/> (N·s/m). With both
/// distances 0 it pulls the anchors together; otherwise it acts only when the distance leaves
/// [<see cref="minDistance"/>, <see cref="maxDistance"/>]. Spring and damper can change every frame without
/// rebuilding the constraint.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float springValue = 10f;
    private float damperValue = 0.2f;
    private float minDistanceValue;
    private float maxDistanceValue;
    private BallSocket? socket;
    private DistanceLimit? limit;
    private float stepDeltaTime = 1f / 60f;

    [SerializeField]
    public float spring
    {
        get => springValue;
        set
        {
            if (springValue == value) return;
            springValue = value;
            ApplySpring();
        }
    }

    [SerializeField]
    public float damper
    {
        get => damperValue;
        set
        {
            if (damperValue == value) return;
            damperValue = value;
            ApplySpring();
        }
    }

    [SerializeField]
    public float minDistance
    {
        get => minDistanceValue;
        set
        {
            if (minDistanceValue == value) return;
            minDistanceValue = value;
            Changed();
        }
    }

    [SerializeField]
    public float maxDistance
    {
        get => maxDistanceValue;
        set
        {
            if (maxDistanceValue == value) return;
            maxDistanceValue = value;
            Changed();
        }
    }

    /// <summary>Accepted for compatibility with scene data; the solver needs no tolerance.</summary>
    [SerializeField]
    public float tolerance { get; set; } = 0.025f;

    internal override void CreateConstraints(World solver, JRigidBody body1, JRigidBody body2, in JointFrame frame)
    {
        stepDeltaTime = frame.StepDeltaTime;
        if (maxDistanceValue > 0f || minDistanceValue > 0f)
        {
            limit = solver.CreateConstraint<DistanceLimit>(body1, body2);
            float max = maxDistanceValue >= minDistanceValue && maxDistanceValue > 0f ? maxDistanceValue : float.PositiveInfinity;
            limit.Initialize(frame.Anchor1, frame.Anchor2, LinearLimit.FromMinMax(MathF.Max(0f, minDistanceValue), max));
            // The solver's limit is an offset from its target distance: from 0 it is the distance range itself.
            limit.TargetDistance = 0f;
        }
        else
        {
            socket = solver.CreateConstraint<BallSocket>(body1, body2);
            socket.Initialize(frame.Anchor1);
            socket.Anchor2 = frame.Anchor2;
        }

        ApplySpring();
    }

    /// <summary>
    /// An implicit spring: softness 1 / (c + h·k) and bias h·k / (c + h·k) over the step h make the soft constraint
    /// act as stiffness k and damping c, and stay stable at any stiffness.
    /// </summary>
    private void ApplySpring()
    {
        if (socket is null && limit is null) return;
        float h = stepDeltaTime;
        float k = MathF.Max(0f, springValue);
        float c = MathF.Max(0f, damperValue);
        float denominator = c + h * k;
        float softness = denominator > 1e-9f ? 1f / denominator : 1e9f;
        float bias = denominator > 1e-9f ? h * k / denominator : 0f;
        if (socket is not null)
        {
            socket.Softness = softness;
            socket.Bias = bias;
        }

        if (limit is not null)
        {
            limit.Softness = softness;
            limit.Bias = bias;
        }

        // A sleeping pair would not feel the new stiffness.
        ownBody?.JBody?.SetActivationState(true);
    }

    internal override void RemoveConstraints(World solver)
    {
        Remove(solver, socket);
        Remove(solver, limit);
        socket = null;
        limit = null;
    }

    internal override Vector3 MeasureForce(float substepDeltaTime)
    {
        float inverse = 1f / substepDeltaTime;
        if (socket is not null) return Impulse(socket, socket.Impulse, inverse);
        if (limit is not null && limit.IsValid)
        {
            Vector3 direction = Vector3.SafeNormalize((Vector3)limit.Anchor2 - (Vector3)limit.Anchor1);
            return direction * (limit.Impulse * inverse);
        }

        return Vector3.Zero;
    }

    internal override Vector3 MeasureTorque(float substepDeltaTime) => Vector3.Zero;
}
