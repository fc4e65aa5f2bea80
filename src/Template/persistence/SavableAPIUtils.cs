using Engine;
using Engine.Diagnostics;

namespace Template.Scripts.Savable;

/// <summary>
/// The section algorithms behind every typed Save, Delete and Get. Arrays are never changed in length in place:
/// adding or removing an entry replaces both arrays, so a reader holding the old arrays keeps a whole section.
/// </summary>
public static class SavableAPIUtils
{
    /// <summary>Largest number of entries a section holds (its count is 16 bits).</summary>
    public const int MaxEntries = ushort.MaxValue;

    /// <summary>
    /// Overwrites the first entry with <paramref name="id"/> in place, or appends a new entry. Returns false, logs an
    /// error and changes nothing when the id is new and the section is already full.
    /// </summary>
    public static bool Update<T>(ref ushort count, ref ushort[] ids, ref T[] array, ushort id, T value)
    {
        for (var k = 0; k < count; k++)
        {
            if (ids[k] == id)
            {
                array[k] = value;
                return true;
            }
        }

        if (count >= MaxEntries)
        {
            Log.Error($"Save store section of {typeof(T).Name} is full ({MaxEntries} entries): id {id} was not added");
            return false;
        }

        var newIds = new ushort[count + 1];
        var newValues = new T[count + 1];
        Array.Copy(ids, newIds, count);
        Array.Copy(array, newValues, count);
        count++;
        newIds[count - 1] = id;
        newValues[count - 1] = value;
        ids = newIds;
        array = newValues;
        return true;
    }

    /// <summary>Removes the last entry with <paramref name="id"/>, keeping the order of the others.</summary>
    public static void Delete<T>(ref ushort[] ids, ref T[] array, ref ushort countArray, ushort id)
    {
        var found = -1;
        for (var k = 0; k < ids.Length; k++)
        {
            if (ids[k] == id)
            {
                found = k;
            }
        }

        if (found < 0)
        {
            return;
        }

        var newLength = ids.Length - 1;
        var newIds = new ushort[newLength];
        var newValues = new T[newLength];
        Array.Copy(ids, 0, newIds, 0, found);
        Array.Copy(array, 0, newValues, 0, found);
        Array.Copy(ids, found + 1, newIds, found, newLength - found);
        Array.Copy(array, found + 1, newValues, found, newLength - found);
        countArray = (ushort)newLength;
        ids = newIds;
        array = newValues;
    }

    /// <summary>The value of the first entry with <paramref name="id"/>; a missing id stores and returns the default.</summary>
    public static T GetValue<T>(ref ushort count, ref ushort[] ids, ref T[] array, ushort id, T defaultValue)
    {
        for (var k = 0; k < ids.Length; k++)
        {
            if (ids[k] == id)
            {
                return array[k];
            }
        }

        Update(ref count, ref ids, ref array, id, defaultValue);
        return defaultValue;
    }

    /// <summary>A new array of exactly <paramref name="count"/> values, read in order.</summary>
    public static T[] Create<T>(ushort count, IByteReader<T> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var result = new T[count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = reader.Read();
        }

        return result;
    }
}
