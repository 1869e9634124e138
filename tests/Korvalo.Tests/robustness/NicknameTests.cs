using System.Globalization;
using Korvalo.Engine;
using Korvalo.Tests.Game.Screens;
using Velmora.Storages;

namespace Korvalo.Tests.Robustness;

/// <summary>
/// Nicknames of every awkward kind, typed into the title's name field or found in an old "DefaultKVS": what the
/// game keeps, and that the field, the name tag and the result row each show it on one line of at most the
/// field's length.
/// </summary>
public class NicknameTests
{
    const int Limit = global::Screens.NameLengthLimit;

    /// <summary>Case → (as entered, as kept when typed, as kept when read from an old file).</summary>
    static readonly Dictionary<string, (string Entered, string Typed, string Stored)> Cases = new()
    {
        ["10,000 characters"] = (new string('名', 10_000), new string('名', Limit), new string('名', Limit)),
        ["10,000 Latin letters"] = (string.Concat(Enumerable.Repeat("Snow", 2_500)), "SnowSnowSn", "SnowSnowSn"),
        // Line breaks, tabs, NUL and the other control characters are no part of a one-line name. The line
        // separator is no control character: every layout draws it as a space.
        ["control characters"] = ("a\0b\nc\td\r\u007Fe\u0085f\u2028g", "abcdef\u2028g", "abcdef\u2028g"),
        // Bidi controls and joiners are format characters: kept, they draw nothing by themselves.
        ["bidi controls"] = ("\u202Eevil\u202C\u2066x\u2069", "\u202Eevil\u202C\u2066x\u2069", "\u202Eevil\u202C\u2066x\u2069"),
        ["emoji and ZWJ sequences"] = ("👨‍👩‍👧‍👦🏳️‍🌈👍🏽🇯🇵❤️", "👨‍👩‍👧‍👦🏳️‍🌈👍🏽🇯🇵❤️", "👨‍👩‍👧‍👦🏳️‍🌈👍🏽🇯🇵❤️"),
        ["Hebrew"] = ("שלום עולם", "שלום עולם", "שלום עולם"),
        ["Arabic"] = ("مرحبا بكم", "مرحبا بكم", "مرحبا بكم"),
        ["right-to-left and Latin mixed"] = ("abc שלום 12", "abc שלום 1", "abc שלום 1"),
        // A half surrogate pair typed alone is dropped; one in a stored text became U+FFFD when it was written.
        ["lone surrogates"] = ("a\uD800b\uDC00c", "abc", "a\uFFFDb\uFFFDc"),
        ["only spaces"] = ("     ", "     ", "     "),
        ["empty"] = ("", "", ""),
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    static string? Stored() => KeyValueStore.Get("DefaultKVS").HasKey(TitleUI.PlayerNameKey)
        ? KeyValueStore.Get("DefaultKVS").GetString(TitleUI.PlayerNameKey, "")
        : null;

    static ScreensScene AtTitle()
    {
        var s = ScreensScene.Boot();
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        return s;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_typed_nickname_is_kept_within_the_limit_across_a_restart_and_shown_on_one_line_everywhere(string name)
    {
        var (entered, kept, _) = Cases[name];
        using var s = AtTitle();
        var field = s.UI.Title.PlayerNameField;
        s.Click(field);
        s.Host.Type(entered);
        s.Host.PressKey(KeyCode.Return);

        Assert.Equal(kept, field.text);
        Assert.Equal(kept, s.Player.PlayerName);
        // An edit that changes nothing stores nothing.
        Assert.Equal(kept.Length == 0 ? null : kept, Stored());

        s.Restart();
        s.RunUntil(StateManager.Title);
        Assert.Equal(kept, s.UI.Title.PlayerNameField.text);
        Assert.Equal(kept, s.Player.PlayerName);
        ShownEverywhere(s, kept);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_nickname_from_an_old_file_is_read_back_within_the_limit_and_the_file_keeps_it(string name)
    {
        var (entered, _, kept) = Cases[name];
        using var s = AtTitle();
        KeyValueStore.Get("DefaultKVS").Set(TitleUI.PlayerNameKey, entered);

        s.Restart();
        s.RunUntil(StateManager.Title);
        s.Host.Step();
        Assert.Equal(kept, s.UI.Title.PlayerNameField.text);
        Assert.Equal(kept, s.Player.PlayerName);
        ShownEverywhere(s, kept);
        // Nothing rewrote the stored text: only a new name the player enters replaces it.
        Assert.Equal(entered.Replace('\uD800', '\uFFFD').Replace('\uDC00', '\uFFFD'), Stored());
    }

    /// <summary>Plays a match the player loses and checks the title field, the name tag and the result row.</summary>
    static void ShownEverywhere(ScreensScene s, string kept)
    {
        FitsOneLine(s.UI.Title.PlayerNameField.textComponent!);
        s.PlayToResult(win: false);

        // An empty name becomes "Player n" for the match.
        var shown = kept.Length == 0 ? s.Player.PlayerName : kept;
        Assert.StartsWith(kept.Length == 0 ? "Player " : kept, shown);

        var tag = InGameUI.Instance.enemyNameList[0];
        Assert.Same(s.Player, tag.Player);
        Assert.Equal(shown, tag.text!.text);
        FitsOneLine(tag.text);

        var row = s.UI.Result.playersElement;
        Assert.NotNull(row);
        Assert.Equal(shown, row.playerName.text);
        FitsOneLine(row.playerName);
        Assert.Empty(Robust.Faults(s.Host.Log));
    }

    /// <summary>One line, no wider than <see cref="Limit"/> full-width characters at the label's size.</summary>
    static void FitsOneLine(Text label)
    {
        Assert.True(new StringInfo(label.text).LengthInTextElements <= Limit, $"{label.name}: {label.text.Length} chars");
        var m = UI.TextMeasurer;
        int size = label.resolvedFontSize;
        var box = m.Measure(label.text, size, label.fontStyle, float.PositiveInfinity, 1f);
        Assert.True(box.Y <= m.LineHeight(size, label.fontStyle) + 0.01f, $"{label.name} breaks into lines: {box}");
        Assert.True(box.X <= Limit * 1.05f * size + 0.01f, $"{label.name} is {box.X} wide at size {size}");
    }
}
