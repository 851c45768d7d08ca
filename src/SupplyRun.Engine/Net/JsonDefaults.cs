using System.Collections;
using System.Text.Json.Serialization.Metadata;

namespace SupplyRun.Engine.Net;

/// <summary>
/// Replaces null members of a read record with empty values: "" for strings, empty arrays and lists, and fresh
/// records, recursively (also inside list elements, where null entries are replaced the same way). A record type is never created inside itself, so
/// self-referencing types stay finite. The members are those the reader knows (its type information), so no
/// reflection is needed.
/// </summary>
internal static class JsonDefaults
{
    public static void Fill(object value, JsonTypeInfo type) => Fill(value, type, []);

    private static void Fill(object value, JsonTypeInfo type, HashSet<Type> path)
    {
        // A record held by a member of a base type is filled as what it is, when the reader knows that type.
        if (value.GetType() != type.Type && type.Options.TryGetTypeInfo(value.GetType(), out var actual))
        {
            type = actual;
        }

        // The types being filled further up are never created again below: read data is finite, created data must be too.
        var added = path.Add(type.Type);
        FillMembers(value, type, path);
        if (added)
        {
            path.Remove(type.Type);
        }
    }

    private static void FillMembers(object value, JsonTypeInfo type, HashSet<Type> path)
    {
        foreach (var member in type.Properties)
        {
            if (member.Get is not { } get || member.Set is not { } set || member.PropertyType.IsValueType)
            {
                continue;
            }

            var memberType = type.Options.GetTypeInfo(member.PropertyType);
            var current = get(value);
            if (current == null)
            {
                current = EmptyValue(memberType, createRecord: !path.Contains(memberType.Type));
                if (current == null)
                {
                    continue;
                }

                set(value, current);
            }

            if (current is IList list)
            {
                FillElements(list, memberType, path);
            }
            else if (IsRecord(memberType))
            {
                Fill(current, memberType, path);
            }
        }
    }

    /// <summary>Fills the records of a list; a null entry (a JSON null) becomes "" or an empty record like a null member.</summary>
    private static void FillElements(IList list, JsonTypeInfo listType, HashSet<Type> path)
    {
        if (listType.ElementType is not { IsValueType: false } elementType)
        {
            return;
        }

        var element = listType.Options.GetTypeInfo(elementType);
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null && !list.IsReadOnly)
            {
                entry = EmptyValue(element, createRecord: !path.Contains(elementType));
                if (entry == null)
                {
                    continue;
                }

                list[i] = entry;
            }

            if (entry != null && IsRecord(element))
            {
                Fill(entry, element, path);
            }
        }
    }

    private static object? EmptyValue(JsonTypeInfo type, bool createRecord)
    {
        if (type.Type == typeof(string))
        {
            return "";
        }

        if (type.Type.IsArray)
        {
            return Array.CreateInstanceFromArrayType(type.Type, 0);
        }

        if (type.Kind is JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary)
        {
            return type.CreateObject?.Invoke();
        }

        return createRecord && IsRecord(type) ? type.CreateObject!() : null;
    }

    /// <summary>A record: read member by member and made with a public parameterless constructor.</summary>
    private static bool IsRecord(JsonTypeInfo type) =>
        type.Kind == JsonTypeInfoKind.Object && !type.Type.IsValueType && !type.Type.IsAbstract && type.CreateObject != null;
}
