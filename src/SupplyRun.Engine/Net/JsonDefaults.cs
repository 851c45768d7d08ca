using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace SupplyRun.Engine.Net;

/// <summary>
/// Replaces null members of a read record with empty values: "" for strings, empty arrays and lists, and fresh
/// records, recursively (also inside list elements, where null entries are replaced the same way). A record type is never created inside itself, so
/// self-referencing types stay finite.
/// </summary>
internal static class JsonDefaults
{
    private sealed record Member(Type type, Func<object, object?> get, Action<object, object?> set);

    private static readonly ConcurrentDictionary<Type, Member[]> MembersByType = new();

    public static void Fill(object value) => Fill(value, []);

    private static void Fill(object value, HashSet<Type> path)
    {
        // The types being filled further up are never created again below: read data is finite, created data must be too.
        var type = value.GetType();
        var added = path.Add(type);
        FillMembers(value, path);
        if (added)
        {
            path.Remove(type);
        }
    }

    private static void FillMembers(object value, HashSet<Type> path)
    {
        foreach (var member in MembersOf(value.GetType()))
        {
            var current = member.get(value);
            if (current == null)
            {
                current = EmptyValue(member.type, createRecord: !path.Contains(member.type));
                if (current == null)
                {
                    continue;
                }

                member.set(value, current);
            }

            if (current is IList list)
            {
                FillElements(list, path);
            }
            else if (IsRecord(member.type))
            {
                Fill(current, path);
            }
        }
    }

    /// <summary>Fills the records of a list; a null entry (a JSON null) becomes "" or an empty record like a null member.</summary>
    private static void FillElements(IList list, HashSet<Type> path)
    {
        var elementType = ElementType(list.GetType());
        for (var i = 0; i < list.Count; i++)
        {
            var element = list[i];
            if (element == null && elementType != null && !list.IsReadOnly)
            {
                element = EmptyValue(elementType, createRecord: !path.Contains(elementType));
                if (element == null)
                {
                    continue;
                }

                list[i] = element;
            }

            if (element != null && IsRecord(element.GetType()))
            {
                Fill(element, path);
            }
        }
    }

    private static Type? ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()
        : listType.IsGenericType && listType.GetGenericArguments() is [var only] ? only
        : null;

    private static object? EmptyValue(Type type, bool createRecord)
    {
        if (type == typeof(string))
        {
            return "";
        }

        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }

        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            return HasPublicConstructor(type) ? Activator.CreateInstance(type) : null;
        }

        return createRecord && IsRecord(type) ? Activator.CreateInstance(type) : null;
    }

    private static bool IsRecord(Type type) =>
        type.IsClass
        && type != typeof(string)
        && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type)
        && HasPublicConstructor(type);

    private static bool HasPublicConstructor(Type type) => !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null;

    private static Member[] MembersOf(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var members = new List<Member>();
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly && !field.FieldType.IsValueType)
            {
                members.Add(new Member(field.FieldType, field.GetValue, field.SetValue));
            }
        }

        foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.CanRead && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0
                && !property.PropertyType.IsValueType)
            {
                members.Add(new Member(property.PropertyType, property.GetValue, property.SetValue));
            }
        }

        return [.. members];
    });
}
