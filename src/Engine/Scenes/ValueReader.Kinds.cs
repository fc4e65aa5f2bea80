/*
 * Sorts a .NET type into the kind of authored value that can fill it. Classify is one chain of
 * tests in which the first match wins: exact types come first, then collections and references,
 * and the broad tests for structs and classes last. It looks only at the type and keeps no state,
 * so the same type gives the same kind each time.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>The kinds of authored values, shared by the reader and the writer so that both agree on the format.</summary>
internal enum ValueKind
{
    Bool,
    Integer,
    Real,
    Text,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    List,
    Array,
    EventHook,
    Record,
    ObjectRef,
    ComponentRef,
    Asset,
    Unsupported,
}

internal static partial class ValueReader
{
    /// <summary>
    /// The order of the tests carries meaning. Vector2, for example, is a plain struct, so without
    /// its own earlier test it would come out as Record.
    /// </summary>
    private static ValueKind Classify(Type t)
    {
        if (t == typeof(bool))
        {
            return ValueKind.Bool;
        }

        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte))
        {
            return ValueKind.Integer;
        }

        if (t == typeof(float) || t == typeof(double))
        {
            return ValueKind.Real;
        }

        if (t == typeof(string))
        {
            return ValueKind.Text;
        }

        if (t.IsEnum)
        {
            return ValueKind.Enum;
        }

        if (t == typeof(Vector2))
        {
            return ValueKind.Vector2;
        }

        if (t == typeof(Vector3))
        {
            return ValueKind.Vector3;
        }

        if (t == typeof(Vector4))
        {
            return ValueKind.Vector4;
        }

        if (t == typeof(Quaternion))
        {
            return ValueKind.Quaternion;
        }

        if (t == typeof(Color))
        {
            return ValueKind.Color;
        }

        if (t == typeof(Rect))
        {
            return ValueKind.Rect;
        }

        // Only one-dimensional arrays count: int[][] is an Array whose elements are arrays, while
        // int[,] falls through to Unsupported.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return ValueKind.Array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ValueKind.List;
        }

        if (t == typeof(EventHook))
        {
            return ValueKind.EventHook;
        }

        if (t == typeof(SceneObject))
        {
            return ValueKind.ObjectRef;
        }

        // An interface field is filled by a component that implements it. Collection interfaces
        // such as IList<int> are kept out here and end as Unsupported.
        if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)))
        {
            return ValueKind.ComponentRef;
        }

        // A record is made fresh for every value read, so it needs a parameterless constructor (structs always have one).
        var constructible = t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        // A class needs the attribute to be a record; a non-generic struct does not. A marked
        // class without a parameterless constructor is no record and goes on to the asset test.
        if ((t.IsDefined(typeof(AuthoredRecordAttribute), true) && constructible) || (t.IsValueType && !t.IsPrimitive && !t.IsGenericType))
        {
            return ValueKind.Record;
        }

        if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t))
        {
            return ValueKind.Asset;
        }

        // Types that end here include char (primitive), int? (a generic struct), delegates and
        // dictionaries.
        return ValueKind.Unsupported;
    }
}
