namespace SupplyRun.Balance.Variants;

/// <summary>A named set of tuning overrides that the players play under.</summary>
public sealed class Variant
{
    public Variant(string name, IReadOnlyList<TuningOverride> overrides)
    {
        Name = name;
        Overrides = overrides;
    }

    public string Name { get; }

    public IReadOnlyList<TuningOverride> Overrides { get; }

    /// <summary>The variant of these overrides, named after them (or "current tuning" with none).</summary>
    public static Variant Of(IReadOnlyList<string> overrides) =>
        new(overrides.Count == 0 ? "current tuning" : string.Join("; ", overrides), [.. overrides.Select(TuningOverride.Parse)]);

    /// <summary>
    /// Sets the overrides for the duration of <paramref name="play"/> and puts every tuning value back afterwards,
    /// so the next variant starts from the game's own tuning.
    /// </summary>
    public async Task<T> WhileAsync<T>(Func<Task<T>> play)
    {
        ArgumentNullException.ThrowIfNull(play);
        var saved = Overrides.Select(o => (o.Field, Value: o.Field.GetValue(null))).ToList();
        try
        {
            foreach (var tuning in Overrides)
            {
                tuning.Apply();
            }

            return await play();
        }
        finally
        {
            for (var i = saved.Count - 1; i >= 0; i--)
            {
                saved[i].Field.SetValue(null, saved[i].Value);
            }
        }
    }
}
