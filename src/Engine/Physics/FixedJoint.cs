/*
 * Welds two bodies with a ball socket for position and a fixed angle for rotation, both owned by
 * one weld object. Force is read from the socket and torque from the angle, each as impulse
 * divided by substep time.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>Holds the two bodies in their relative pose at the moment the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? weld;

    internal override void CreateConstraints(World solver, JRigidBody body1, JRigidBody body2, in JointFrame frame)
    {
        weld = new WeldJoint(solver, body1, body2, frame.Anchor1);
        weld.BallSocket.Anchor2 = frame.Anchor2;
    }

    internal override void RemoveConstraints(World solver)
    {
        if (weld is not null)
        {
            // The weld's parts are separate solver constraints, so each is removed by itself.
            Remove(solver, weld.BallSocket);
            Remove(solver, weld.FixedAngle);
        }

        weld = null;
    }

    internal override Vector3 MeasureForce(float substepDeltaTime) =>
        weld is not null ? Impulse(weld.BallSocket, weld.BallSocket.Impulse, 1f / substepDeltaTime) : Vector3.Zero;

    internal override Vector3 MeasureTorque(float substepDeltaTime) =>
        weld is not null ? Impulse(weld.FixedAngle, weld.FixedAngle.Impulse, 1f / substepDeltaTime) : Vector3.Zero;
}
