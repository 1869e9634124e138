/// <summary>
/// Keeps a label in the language of the moment: when the player picks another language its text is made again
/// from the string table, unless something else has written the label since (then that text stands). Every
/// screen's table texts go through it, so that a choice on the settings screen applies to every text at once,
/// on screens that are hidden as well.
/// </summary>
public sealed class LocalizedText : Component
{
    Text label = null!;
    string key = "";
    string? argument;
    Func<string>? make;
    string shown = "";

    /// <summary>Shows the text of <paramref name="key"/> (with <paramref name="argument"/> for "{0}") on the label.</summary>
    public static void Set(Text label, string key, string? argument = null)
    {
        var binding = For(label);
        binding.key = key;
        binding.argument = argument;
        binding.make = null;
        binding.Show();
    }

    /// <summary>Shows what <paramref name="make"/> builds from the table (several keys, or a key and a computed
    /// part); it is called again when the language changes.</summary>
    public static void Set(Text label, Func<string> make)
    {
        var binding = For(label);
        binding.make = make;
        binding.Show();
    }

    static LocalizedText For(Text label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var binding = label.GetComponent<LocalizedText>();
        if (binding is not null) return binding;
        binding = label.gameObject.AddComponent<LocalizedText>();
        binding.label = label;
        // Subscribed here, not when the object wakes: a label on a hidden screen must follow the change too.
        LangLocalizer.OnLanguageChanged.Subscribe(binding, static (_, b) => b.Refresh()).AddTo(binding);
        return binding;
    }

    void Show() => label.text = shown = make?.Invoke() ?? LangLocalizer.Loc(key, argument is null ? null : [argument]);

    void Refresh()
    {
        // Destroyed this frame: the subscription ends with the frame.
        if (isDestroyed) return;
        if (label.text == shown) Show();
    }
}
