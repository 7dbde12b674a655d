using System.Collections;
using System.Reflection;

namespace Rollbound.Platform;

/// <summary>
/// Copies the mutable parts of a field value (arrays, lists, plain data objects such as clips)
/// so that two copies of one template never share a points array or a clip list: a platform
/// that edits its own outline must not reshape its neighbours.
/// </summary>
internal static class ValueCopy
{
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static object? Of(object? value)
    {
        switch (value)
        {
            case null or string or Template or AudioClip or ObjectReference or Component or GameObject or Transform or Delegate:
                return value;
            // A fresh material with the same values, and with its room for users: a plain copy
            // would come with an empty list that grows when the material is first put on mid-play.
            case PhysicsMaterial2D material:
                return material.Copy();
            case Array array:
                var copy = (Array)array.Clone();
                if (!IsImmutable(array.GetType().GetElementType()!))
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(Of(copy.GetValue(i)), i);
                return copy;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var fresh = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) fresh.Add(Of(item));
            return fresh;
        }
        if (type.GetConstructor(Type.EmptyTypes) == null) return value;
        var clone = memberwiseClone.Invoke(value, null)!;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (IsImmutable(f.FieldType) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            f.SetValue(clone, Of(f.GetValue(clone)));
        }
        return clone;
    }

    private static bool IsImmutable(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || (t.IsValueType && !t.IsGenericType);
}
