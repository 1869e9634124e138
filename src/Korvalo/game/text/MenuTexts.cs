/// <summary>
/// Texts of the desktop's own menus (the pause menu and the quit question) in the three languages. Kept apart
/// from the shipped string table, which stays as it was given; read with <see cref="Get"/> in the current language.
/// </summary>
public static class MenuTexts
{
    public const string Paused = "menu.pause.title";
    public const string Resume = "menu.pause.resume";
    public const string QuitGame = "menu.pause.quit";
    public const string QuitQuestion = "menu.quit.question";
    public const string QuitHint = "menu.quit.hint";
    public const string Quit = "menu.quit.yes";
    public const string Cancel = "menu.quit.no";

    static readonly Dictionary<string, LangLocalizer.LangSet> map = new(StringComparer.Ordinal)
    {
        [Paused] = new("Paused", "一時停止中", "已暂停"),
        [Resume] = new("Resume", "再開", "继续"),
        [QuitGame] = new("Quit game", "ゲームを終了", "退出游戏"),
        [QuitQuestion] = new("Quit?", "終了しますか？", "要退出吗？"),
        [QuitHint] = new("Esc or Enter: quit", "Esc か Enter で終了", "按 Esc 或 Enter 退出"),
        [Quit] = new("Quit", "終了", "退出"),
        [Cancel] = new("Cancel", "キャンセル", "取消"),
    };

    /// <summary>Every key of this table (for the tests that check each language has its text).</summary>
    public static IEnumerable<string> Keys => map.Keys;

    /// <summary>The text of <paramref name="key"/> in the current language; an unknown key comes back as itself.</summary>
    public static string Get(string key) => map.TryGetValue(key, out var set) ? set.For(LangLocalizer.CurrentLanguage) : key;

    /// <summary>The text in a given language code (English for any code but Japanese and Chinese).</summary>
    public static string Get(string key, int lang) => map.TryGetValue(key, out var set) ? set.For(lang) : key;
}
