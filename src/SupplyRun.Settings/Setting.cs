namespace SupplyRun.Settings;

/// <summary>
/// One setting of an executable. Its key names it in every layer, without regard to case: <c>--Key value</c> (or
/// <c>--Key=value</c>) on the command line, the variable <c>SUPPLYRUN_Key</c>, the member <c>"Key"</c> of the
/// settings file.
/// </summary>
/// <typeparam name="T">What the setting is written into.</typeparam>
public sealed class Setting<T>
{
    private readonly Func<T, string, string?> apply;
    private readonly Func<T, string> show;

    /// <param name="key">The setting's name.</param>
    /// <param name="description">One line for the help, without the default.</param>
    /// <param name="apply">Sets the setting from text; returns why the text cannot be used, or null once set.</param>
    /// <param name="show">The value as the help shows it (the default, shown on the defaults).</param>
    /// <param name="secret">A secret's value is never shown: the help and the errors only say whether it is set.</param>
    public Setting(string key, string description, Func<T, string, string?> apply, Func<T, string> show, bool secret = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        Key = key;
        Description = description;
        this.apply = apply;
        this.show = show;
        IsSecret = secret;
    }

    public string Key { get; }

    public string Description { get; }

    public bool IsSecret { get; }

    /// <summary>Sets the setting on <paramref name="target"/>; returns why <paramref name="value"/> cannot be used, or null.</summary>
    public string? Apply(T target, string value) => apply(target, value);

    /// <summary>The value on <paramref name="target"/> for the help; a secret only says whether it is set.</summary>
    public string Show(T target)
    {
        var shown = show(target);
        return IsSecret ? (shown.Length > 0 ? "set" : "not set") : shown;
    }
}
