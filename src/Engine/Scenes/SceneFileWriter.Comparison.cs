/*
 * Compares two object trees in what a scene file would hold and describes the first mismatch in
 * words. FirstDifference makes a TreeComparison, whose Run first records the place of each written
 * object in both trees and then walks them in step: an object's own values, transform, components,
 * then children. Fields and Value recurse through authored values, and references are compared by
 * recorded place, so both maps must be full before the walk starts. The first non-null text ends
 * the walk and is passed up unchanged.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Engine.Scenes;

/// <summary>Whether two trees are the same as far as a written file can tell.</summary>
internal sealed partial class SceneFileWriter
{
    /// <summary>
    /// Rotations whose quaternions differ by no more than this in any component (about a thousandth of a degree) are
    /// the same: Euler degrees in a file give the nearest float quaternion, which may sit a rounding step away from
    /// the one that was written.
    /// </summary>
    private const float RotationTolerance = 1e-5f;

    /// <summary>
    /// The first difference between two trees in what the writer writes (objects, transforms, components, authored
    /// values; references by their place in the tree; rotations to float precision), or null when they are the same.
    /// Generated objects and the components generators added are not compared: their generators rebuild them.
    /// </summary>
    public static string? FirstDifference(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        return new TreeComparison(expected, actual).Run();
    }

    /// <summary>
    /// Transforms are left out because Object compares them on their own.
    /// </summary>
    private static bool IsWritten(Component c) => c is not (Transform or Generated) && !c.IsDestroyed && !GeneratedChildren.IsBuilt(c);

    /// <summary>
    /// Both Place and Object take children from here, so place indices and the compared pairs count
    /// the same objects. A generated child between two authored ones leaves no gap in the
    /// numbering.
    /// </summary>
    private static List<SceneObject> WrittenChildren(SceneObject obj)
    {
        var list = new List<SceneObject>();
        foreach (var child in obj.Transform.ChildList)
        {
            if (!child.IsDestroyed && !IsGenerated(child.SceneObject))
            {
                list.Add(child.SceneObject);
            }
        }

        return list;
    }

    private static List<Component> WrittenComponents(SceneObject obj)
    {
        var list = new List<Component>();
        foreach (var c in obj.Components)
        {
            if (IsWritten(c))
            {
                list.Add(c);
            }
        }

        return list;
    }

    /// <summary>
    /// Serves one comparison: the place maps are filled by Run and belong to the two lists given
    /// here.
    /// </summary>
    private sealed class TreeComparison(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual)
    {
        // Each written object by its place: root index, then child indices ("0/3/1"), the same in both trees.
        private readonly Dictionary<SceneObject, string> _placesA = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<SceneObject, string> _placesB = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// The root lists are taken as given; only children pass through the filter. Counts are
        /// checked before Pairs, which indexes both lists by the length of the first.
        /// </summary>
        public string? Run()
        {
            Place(expected, _placesA);
            Place(actual, _placesB);
            return expected.Count != actual.Count
                ? $"{expected.Count} root objects before, {actual.Count} after"
                : Pairs(expected, actual, static (c, a, b) => c.Object(a, b));
        }

        private static void Place(IReadOnlyList<SceneObject> roots, Dictionary<SceneObject, string> places)
        {
            for (var i = 0; i < roots.Count; i++)
            {
                Place(roots[i], i.ToString(CultureInfo.InvariantCulture), places);
            }
        }

        /// <summary>
        /// Builds places from indices, not names, so siblings that share a name stay apart: the
        /// second child of root 0 is "0/1" and its first child "0/1/0".
        /// </summary>
        private static void Place(SceneObject obj, string place, Dictionary<SceneObject, string> places)
        {
            places[obj] = place;
            var children = WrittenChildren(obj);
            for (var i = 0; i < children.Count; i++)
            {
                Place(children[i], $"{place}/{i}", places);
            }
        }

        /// <summary>
        /// Both lists must have the same length, which each caller checks first. The comparison is
        /// passed to the delegate as an argument, so the lambdas can be static and capture nothing.
        /// </summary>
        private string? Pairs(IReadOnlyList<SceneObject> a, IReadOnlyList<SceneObject> b, Func<TreeComparison, SceneObject, SceneObject, string?> compare)
        {
            for (var i = 0; i < a.Count; i++)
            {
                if (compare(this, a[i], b[i]) is { } difference)
                {
                    return difference;
                }
            }

            return null;
        }

        /// <summary>
        /// Goes from an object's own values down to its children, so a mismatch is reported at the
        /// highest object that shows it. The path in the text is the one from the expected tree.
        /// </summary>
        private string? Object(SceneObject a, SceneObject b)
        {
            var where = a.Path;
            if ((a.Name, a.Tag, a.Layer, a.ActiveSelf) != (b.Name, b.Tag, b.Layer, b.ActiveSelf))
            {
                return $"{where}: name, tag, layer or active flag differ ('{b.Path}' after)";
            }

            var ta = a.Transform;
            var tb = b.Transform;
            // Position and scale must match exactly; only rotation gets a tolerance. The type
            // check also makes the rect comparison below possible, as Fields needs both sides to
            // be of one type.
            if (ta.GetType() != tb.GetType() || ta.LocalPosition != tb.LocalPosition || ta.LocalScale != tb.LocalScale)
            {
                return $"{where}: the transform differs";
            }

            if (!SameRotation(ta.LocalRotation, tb.LocalRotation))
            {
                return $"{where}: the rotation turns by {Turned(ta.LocalRotation, tb.LocalRotation)} on the way through the file";
            }

            // A plain transform is covered by the checks above; a RectTransform has authored
            // fields of its own.
            if (ta is RectTransform && Fields(ta, tb, $"{where}: rect") is { } rect)
            {
                return rect;
            }

            var ca = WrittenComponents(a);
            var cb = WrittenComponents(b);
            if (ca.Count != cb.Count)
            {
                return $"{where}: {ca.Count} components before, {cb.Count} after";
            }

            for (var i = 0; i < ca.Count; i++)
            {
                var label = $"{where}: {ca[i].GetType().Name}";
                // Components are paired by position, so a changed order shows up as a type
                // difference. For components that are not a Behaviour both sides of the enabled
                // test are null and so equal.
                if (ca[i].GetType() != cb[i].GetType() || (ca[i] as Behaviour)?.Enabled != (cb[i] as Behaviour)?.Enabled)
                {
                    return $"{label}: the component's type or enabled flag differs";
                }

                if (Fields(ca[i], cb[i], label) is { } field)
                {
                    return field;
                }
            }

            var childrenA = WrittenChildren(a);
            var childrenB = WrittenChildren(b);
            return childrenA.Count != childrenB.Count
                ? $"{where}: {childrenA.Count} children before, {childrenB.Count} after"
                : Pairs(childrenA, childrenB, static (c, x, y) => c.Object(x, y));
        }

        /// <summary>
        /// The field list comes from the type of a and is read from b as well, so callers make sure
        /// first that both have the same type.
        /// </summary>
        private string? Fields(object a, object b, string where)
        {
            foreach (var field in AuthoredFields.Of(a.GetType()))
            {
                if (Value(field.GetValue(a), field.GetValue(b), $"{where}.{field.Name}") is { } difference)
                {
                    return difference;
                }
            }

            return null;
        }

        /// <summary>
        /// Null equals only null, and the runtime types must match before the switch, which makes
        /// the casts of b below valid. The order of the cases matters: Quaternion is a value type
        /// too and must come before the exact comparison to get its tolerance.
        /// </summary>
        private string? Value(object? a, object? b, string where)
        {
            if (a is null || b is null)
            {
                return a is null && b is null ? null : $"{where}: {Show(a)} before, {Show(b)} after";
            }

            if (a.GetType() != b.GetType())
            {
                return $"{where}: a {a.GetType().Name} before, a {b.GetType().Name} after";
            }

            switch (a)
            {
                case Quaternion qa:
                    return SameRotation(qa, (Quaternion)b) ? null : $"{where}: the rotation turns by {Turned(qa, (Quaternion)b)}";
                // The two trees hold different instances, so a reference matches when it points to
                // the same place in each.
                case SceneObject oa:
                    return SamePlace(oa, (SceneObject)b) ? null : $"{where}: refers to another object";
                case Component ka:
                    var kb = (Component)b;
                    // The index tells apart two components of one type on the same object.
                    return SamePlace(ka.SceneObject, kb.SceneObject) && IndexOfType(ka) == IndexOfType(kb) ? null : $"{where}: refers to another component";
                case EventHook ha:
                    return Calls(ha, (EventHook)b, where);
                // Structs that are read as records fail this guard and reach the default case,
                // where they are compared field by field. Equals also treats a float NaN as equal
                // to NaN, which == would not.
                case string or ValueType when ValueReader.KindOf(a.GetType()) != ValueKind.Record:
                    return a.Equals(b) ? null : $"{where}: {Show(a)} before, {Show(b)} after";
                case IList la:
                    var lb = (IList)b;
                    if (la.Count != lb.Count)
                    {
                        return $"{where}: {la.Count} items before, {lb.Count} after";
                    }

                    for (var i = 0; i < la.Count; i++)
                    {
                        // Items recurse with their index in the label, so a mismatch in the third
                        // item reads "[2]".
                        if (Value(la[i], lb[i], $"{where}[{i}]") is { } item)
                        {
                            return item;
                        }
                    }

                    return null;
                default:
                    // What is left is a record or some other object. Records match by content;
                    // anything else matches only as the same instance in both trees.
                    if (ReferenceEquals(a, b))
                    {
                        return null;
                    }

                    return ValueReader.KindOf(a.GetType()) == ValueKind.Record ? Fields(a, b, where) : $"{where}: another {a.GetType().Name}";
            }
        }

        /// <summary>
        /// Calls are compared in order, by method name and target. Where neither target resolves,
        /// the method name alone decides.
        /// </summary>
        private string? Calls(EventHook a, EventHook b, string where)
        {
            if (a.Calls.Count != b.Calls.Count)
            {
                return $"{where}: {a.Calls.Count} calls before, {b.Calls.Count} after";
            }

            for (var i = 0; i < a.Calls.Count; i++)
            {
                var (x, y) = (EventHook.ResolveComponent(a.Calls[i]), EventHook.ResolveComponent(b.Calls[i]));
                if (a.Calls[i].Method != b.Calls[i].Method || (x is null) != (y is null) ||
                    (x is not null && (!SamePlace(x.SceneObject, y!.SceneObject) || x.GetType() != y.GetType())))
                {
                    return $"{where}[{i}]: the call differs";
                }
            }

            return null;
        }

        /// <summary>The same place in both trees; an object outside the trees only as itself.</summary>
        private bool SamePlace(SceneObject a, SceneObject b) =>
            _placesA.TryGetValue(a, out var pa) ? _placesB.TryGetValue(b, out var pb) && pa == pb : ReferenceEquals(a, b);

        /// <summary>
        /// Counts the components of exactly the same type that come before this one: in Transform,
        /// Light, Light the second Light gives 1. The result is -1 when the object's list does not
        /// hold the component.
        /// </summary>
        private static int IndexOfType(Component c)
        {
            var n = 0;
            foreach (var other in c.SceneObject.Components)
            {
                if (ReferenceEquals(other, c))
                {
                    return n;
                }

                if (other.GetType() == c.GetType())
                {
                    n++;
                }
            }

            return -1;
        }

        /// <summary>
        /// For (0, 0, 0, 1) and (0, 0, 0, -1) the dot product is -1, so the two are added and the
        /// difference is zero.
        /// </summary>
        private static bool SameRotation(Quaternion a, Quaternion b)
        {
            // q and -q are the same rotation.
            var d = Quaternion.Dot(a, b) < 0f ? a + b : a - b;
            // The largest component difference decides. MathF.Max passes NaN on and NaN fails the
            // test, so a broken rotation counts as different.
            return MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W))) <= RotationTolerance;
        }

        private static string Turned(Quaternion a, Quaternion b)
        {
            // Normalising keeps the length of a quaternion field out of the angle, and the
            // absolute value takes the shorter way round. Rounding can push the product just above
            // 1, where Acos would give NaN, hence the cap. A dot of about 0.7071 gives 45 degrees,
            // doubled to 90.
            var dot = Math.Min(1.0, Math.Abs((double)Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
            return (2.0 * Math.Acos(dot) * 180.0 / Math.PI).ToString("0.####", CultureInfo.InvariantCulture) + " degrees";
        }

        /// <summary>
        /// Quotes keep the string 'null' apart from a missing value, and the invariant culture
        /// keeps numbers the same on every machine.
        /// </summary>
        private static string Show(object? value) => value switch
        {
            null => "null",
            string s => $"'{s}'",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.GetType().Name,
        };
    }
}
