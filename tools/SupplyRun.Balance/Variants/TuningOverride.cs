/*
 * Turns command-line text into typed values for the game's static tuning fields and writes them
 * there by reflection. Parse finds the class and field, then hands the text to ParseValue, which
 * converts it according to the field's declared type, calling itself for array elements. Parsing
 * only reads the game's state; nothing changes until Apply. Variant depends on that split: it
 * parses its overrides when built, and WhileAsync saves the current field values before applying
 * them.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using SupplyRun.Engine.Rendering;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Variants;

/// <summary>
/// One tuning value set by name, "Class.Field=value", with the class and field as the tuning classes name them
/// (for example <c>EconomyTuning.BasePrices=800,1000,900,1200</c>). Lists and vectors are comma separated.
/// </summary>
public sealed class TuningOverride
{
    private TuningOverride(string text, FieldInfo field, object value)
    {
        Text = text;
        Field = field;
        Value = value;
    }

    /// <summary>The override as it was written.</summary>
    public string Text { get; }

    public FieldInfo Field { get; }

    /// <summary>
    /// Boxed in the type the field declares, because ParseValue chooses the conversion from
    /// FieldType; SetValue in Apply relies on this.
    /// </summary>
    public object Value { get; }

    /// <summary>Every tuning class of the game.</summary>
    public static IReadOnlyList<Type> TuningClasses { get; } =
        [.. typeof(EconomyTuning).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(EconomyTuning).Namespace && t.IsClass && t.IsAbstract && t.IsSealed)
            .OrderBy(t => t.Name, StringComparer.Ordinal)];

    /// <summary>The settable fields of a tuning class.</summary>
    public static IEnumerable<FieldInfo> FieldsOf(Type tuningClass) =>
        tuningClass.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsInitOnly && !f.IsLiteral);

    /// <summary>Reads "Class.Field=value"; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static TuningOverride Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        // The search runs backwards from the equals sign, so decimal points in the value are not
        // taken for the separator. In "EconomyTuning.BasePrices=800,1000,900,1200" the equals sign
        // is at 24 and the dot at 13.
        var dot = equals < 0 ? -1 : text.LastIndexOf('.', equals);
        if (equals < 0 || dot < 0)
        {
            throw new FormatException($"\"{text}\": write a tuning override as Class.Field=value, for example EconomyTuning.BasePrices=800,1000,900,1200.");
        }

        var className = text[..dot].Trim();
        var fieldName = text[(dot + 1)..equals].Trim();
        var valueText = text[(equals + 1)..].Trim();
        var type = TuningClasses.FirstOrDefault(t => t.Name == className)
            ?? throw new FormatException($"\"{className}\" is not a tuning class; they are {string.Join(", ", TuningClasses.Select(t => t.Name))}.");
        // Constants and readonly fields are filtered out by FieldsOf, so naming one ends in this
        // error too.
        var field = FieldsOf(type).FirstOrDefault(f => f.Name == fieldName)
            ?? throw new FormatException($"{className} has no tuning value \"{fieldName}\"; it has {string.Join(", ", FieldsOf(type).Select(f => f.Name))}.");
        try
        {
            // An array field's present value goes along so that its length can be checked.
            return new TuningOverride(text, field, ParseValue(field.FieldType, valueText, (Array?)(field.FieldType.IsArray ? field.GetValue(null) : null)));
        }
        catch (FormatException exception)
        {
            throw new FormatException($"{className}.{fieldName}: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Replaces an array whole instead of copying into it, so the old array that Variant.WhileAsync
    /// saved keeps its values for the restore.
    /// </summary>
    public void Apply() => Field.SetValue(null, Value);

    private static object ParseValue(Type type, string text, Array? current)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var parts = Split(text);
            if (current != null && parts.Length != current.Length)
            {
                throw new FormatException($"give {current.Length} values (one per entry), not {parts.Length}.");
            }

            // Created with the field's element type, since an object[] could not be assigned to a
            // float[] or int[] field.
            var array = Array.CreateInstance(element, parts.Length);
            for (var i = 0; i < parts.Length; i++)
            {
                // Each part is already split at the commas, so an element type that itself needs
                // several numbers, such as Vector2, is refused here.
                array.SetValue(ParseValue(element, parts[i], null), i);
            }

            return array;
        }

        if (type == typeof(float))
        {
            return Number(text, float.Parse);
        }

        if (type == typeof(int))
        {
            // Ignores the style Number passes in, because NumberStyles.Float would let "5.0" or
            // "1e3" through as whole numbers.
            return Number(text, (s, style, culture) => int.Parse(s, NumberStyles.Integer, culture));
        }

        if (type == typeof(long))
        {
            return Number(text, (s, style, culture) => long.Parse(s, NumberStyles.Integer, culture));
        }

        if (type == typeof(bool))
        {
            return bool.TryParse(text, out var flag) ? flag : throw new FormatException($"\"{text}\" is not true or false.");
        }

        if (type == typeof(string))
        {
            return text;
        }

        if (type == typeof(Vector2))
        {
            var v = Floats(text, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = Floats(text, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Color))
        {
            var v = Floats(text, 4);
            return new Color(v[0], v[1], v[2], v[3]);
        }

        // Tuple element names do not exist at run time, so a field declared with named int
        // elements matches as well.
        if (type == typeof((int, int)))
        {
            var parts = Split(text);
            if (parts.Length != 2)
            {
                throw new FormatException("give two whole numbers, min,max.");
            }

            return ((int)Number(parts[0], (s, style, culture) => int.Parse(s, NumberStyles.Integer, culture)),
                (int)Number(parts[1], (s, style, culture) => int.Parse(s, NumberStyles.Integer, culture)));
        }

        throw new FormatException($"values of type {type.Name} cannot be set from the command line.");
    }

    private static float[] Floats(string text, int count)
    {
        var parts = Split(text);
        if (parts.Length != count)
        {
            throw new FormatException($"give {count} numbers separated by commas.");
        }

        return [.. parts.Select(p => (float)Number(p, float.Parse))];
    }

    /// <summary>
    /// Empty entries vanish before anything is counted: "800,,1000," gives two parts.
    /// </summary>
    private static string[] Split(string text) =>
        text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private static object Number<T>(string text, Func<string, NumberStyles, IFormatProvider, T> parse)
        where T : notnull
    {
        try
        {
            return parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is FormatException or OverflowException)
        {
            // Overflow becomes a FormatException as well, so 3000000000 for an int field reaches
            // Parse's catch and gets the class and field name in front.
            throw new FormatException($"\"{text}\" is not a number of the right kind.", exception);
        }
    }
}
