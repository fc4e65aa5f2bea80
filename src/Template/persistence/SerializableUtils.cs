using System.Globalization;
using System.Numerics;

namespace Template.Scripts.Utils;

/// <summary>A 3-component vector as plain public floats, for record serializers that know no engine types.</summary>
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float rX, float rY, float rZ)
    {
        x = rX;
        y = rY;
        z = rZ;
    }

    public static implicit operator Vector3(SerializableVector3 value) => new(value.x, value.y, value.z);

    public static implicit operator SerializableVector3(Vector3 value) => new(value.X, value.Y, value.Z);

    /// <summary>"[x, y, z]" in the current culture, each component with at most seven significant digits.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "[{0}, {1}, {2}]", x.ToString("G7", CultureInfo.CurrentCulture), y.ToString("G7", CultureInfo.CurrentCulture), z.ToString("G7", CultureInfo.CurrentCulture));
}

/// <summary>A rotation quaternion as plain public floats; neither normalised nor checked.</summary>
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float rX, float rY, float rZ, float rW)
    {
        x = rX;
        y = rY;
        z = rZ;
        w = rW;
    }

    public static implicit operator Quaternion(SerializableQuaternion value) => new(value.x, value.y, value.z, value.w);

    public static implicit operator SerializableQuaternion(Quaternion value) => new(value.X, value.Y, value.Z, value.W);

    /// <summary>"[x, y, z, w]" in the current culture, each component with at most seven significant digits.</summary>
    public override readonly string ToString() =>
        string.Format(
            CultureInfo.CurrentCulture,
            "[{0}, {1}, {2}, {3}]",
            x.ToString("G7", CultureInfo.CurrentCulture),
            y.ToString("G7", CultureInfo.CurrentCulture),
            z.ToString("G7", CultureInfo.CurrentCulture),
            w.ToString("G7", CultureInfo.CurrentCulture));
}
