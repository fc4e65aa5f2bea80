using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine.Dynamics;

/// <summary>Bit-identical conversions between System.Numerics and the physics library's math types.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    public static Vector3 ToN(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>World inverse inertia applied to a vector: R · I⁻¹(local) · Rᵀ · v.</summary>
    public static Vector3 ApplyInverseInertiaWorld(Jitter2.Dynamics.RigidBody body, Vector3 v)
    {
        var q = body.Orientation.ToN();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)).ToJ();
        var inverse = body.InverseInertia;
        var scaled = JVector.Transform(local, inverse);
        return Vector3.Transform(scaled.ToN(), q);
    }
}
