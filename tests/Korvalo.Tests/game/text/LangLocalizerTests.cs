/*
 * Checks the text table and the choice of language: a stored user choice wins, otherwise the
 * system language decides, and English covers what is not offered. The state under test is static,
 * so the constructor points preferences at an empty directory, sets an English system and calls
 * Restart, and Dispose undoes this. Tests change the language in two ways: SetLangByUser acts at
 * once, while OnDevice changes the system language and restarts, because the decision is otherwise
 * kept for the run. Anything written to preferences by hand must be in place before that restart.
 */
using R3;
using Korvalo.Engine;

/// <summary>Each test gets its own data directory, system language and a fresh language decision.</summary>
public sealed class LangLocalizerTests : IDisposable
{
    const int En = LangLocalizer.EnglishCode, Ja = LangLocalizer.JapaneseCode, Zh = LangLocalizer.ChineseCode;

    /// <summary>
    /// A new GUID for each instance keeps a choice saved by one test from being read by the next.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvalo-lang-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Message)> logs = new();
    readonly IDisposable sink;

    public LangLocalizerTests()
    {
        Directory.CreateDirectory(dataDir);
        // The path and system language are set before Restart, so that preferences and the
        // language decision made afterwards start from them.
        Application.SetPersistentDataPath(dataDir);
        Application.SetSystemLanguage(SystemLanguage.English);
        Restart();
        // The list is filled under a lock, so messages logged from several threads cannot corrupt
        // it.
        sink = Debug.AddSink((level, message) => { lock (logs) logs.Add((level, message)); });
    }

    public void Dispose()
    {
        sink.Dispose();
        Application.SetSystemLanguage(null);
        Application.SetPersistentDataPath(null);
        PlayerPrefs.Unload();
        EngineContext.Renew();
        // Deleted last, once the data path no longer points here.
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>What a new process sees: preferences read from disk again, the language decided again.</summary>
    static void Restart()
    {
        PlayerPrefs.Unload();
        EngineContext.Renew();
    }

    static void OnDevice(SystemLanguage language)
    {
        // The order matters: the restart drops the old decision, and the next one must already see
        // this language.
        Application.SetSystemLanguage(language);
        Restart();
    }

    // The shipped table.
    static readonly string[] ShippedKeys =
    [
        "common.title", "common.lifesaver", "common.exp", "common.rank", "common.rank.bronze", "common.rank.silver",
        "common.rank.gold", "common.rank.diamond", "common.rank.expert", "common.rank.master", "common.rank.legend",
        "title.getlifesaver", "title.nickname", "title.selectskin", "title.start", "rankup.title", "rankup.ok",
        "skin.select", "skin.logintomorrow", "skin.logincontinue", "skin.firstplace", "skin.firstplaceNtimes",
        "skin.killperonegame", "skin.killtotalN", "skin.snowballNtimesbigger", "skin.achieverank", "matching.title",
        "matching.joined", "countdown.ready", "countdown.go", "ingame.killcount", "success.victory",
        "result.continue", "result.freeroulette", "result.killedby", "roulette.startspin", "roulette.respin",
        "roulette.nothanks", "rate.question", "rate.pleaserate", "rate.pleasetellus",
    ];

    /// <summary>
    /// Keys whose text holds {0} in all three languages. An N in the key is no sign of it:
    /// "skin.firstplaceNtimes" has a fixed 50 in its Japanese text and is not listed. A key that
    /// gains or loses its placeholder must be moved in or out here, or the theory below fails.
    /// </summary>
    static readonly HashSet<string> KeysWithArgument =
    [
        "common.rank", "skin.logincontinue", "skin.killtotalN", "skin.snowballNtimesbigger", "skin.achieverank",
        "matching.joined", "ingame.killcount", "result.killedby",
    ];

    public static TheoryData<string, int> EveryKeyInEveryLanguage()
    {
        var data = new TheoryData<string, int>();
        // 41 keys in 3 languages give 123 cases, so a failure names the exact key and language.
        foreach (var key in ShippedKeys)
            foreach (var lang in new[] { En, Ja, Zh })
                data.Add(key, lang);
        return data;
    }

    [Fact]
    public void Table_holds_exactly_the_shipped_keys()
    {
        Assert.Equal(41, ShippedKeys.Length);
        // Sorting both sides leaves table order out of it; a missing key and an extra one both
        // fail.
        Assert.Equal(ShippedKeys.Order(StringComparer.Ordinal), LangLocalizer.langMap.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(EveryKeyInEveryLanguage))]
    public void Every_entry_has_a_text_and_takes_its_argument_in_every_language(string key, int lang)
    {
        LangLocalizer.SetLangByUser(lang);

        var plain = LangLocalizer.Loc(key);
        var withArgument = LangLocalizer.Loc(key, "\u2460");

        Assert.False(string.IsNullOrWhiteSpace(plain));
        // Loc gives back the key itself when it finds no entry, so a text equal to its key would
        // mean a missing one.
        Assert.NotEqual(key, plain);
        if (KeysWithArgument.Contains(key))
        {
            Assert.Contains("{0}", plain);
            Assert.Equal(plain.Replace("{0}", "\u2460"), withArgument);
        }
        else
        {
            // An argument given to a text without a placeholder must be dropped, not appended.
            Assert.Equal(plain, withArgument);
        }
    }

    [Fact]
    public void Each_language_reads_its_own_column()
    {
        string[] TextsIn(int lang)
        {
            LangLocalizer.SetLangByUser(lang);
            // ToArray reads the texts now, while this language is set. A lazy sequence would be
            // read later, and all three results would come out in the last language chosen.
            return ShippedKeys.Select(k => LangLocalizer.Loc(k)).ToArray();
        }

        // Catches a column mix-up anywhere in the table, not only in the spot checks.
        var en = TextsIn(En);
        var ja = TextsIn(Ja);
        var zh = TextsIn(Zh);
        Assert.True(en.All(t => t.All(c => c < 0x80)), "English texts are plain ASCII");
        // The range U+3040 to U+30FF is hiragana and katakana. Japanese texts must contain some
        // and Chinese ones none, which tells apart two columns that share many characters.
        Assert.Contains(ja, t => t.Any(c => c is >= '\u3040' and <= '\u30ff'));
        Assert.DoesNotContain(zh, t => t.Any(c => c is >= '\u3040' and <= '\u30ff'));
        // The arrays keep the order of ShippedKeys, so index i is the same key in each. The list
        // is exact: a Chinese text left in English by mistake adds its key and fails.
        Assert.Equal(["common.title"], ShippedKeys.Where((_, i) => en[i] == zh[i]));
        Assert.Equal(
            ["common.title", "common.exp", "matching.title", "countdown.ready", "countdown.go", "ingame.killcount", "success.victory"],
            ShippedKeys.Where((_, i) => en[i] == ja[i]));
    }

    /// <summary>
    /// Each row gives language code, key, arguments and exact result. Besides plain texts, the rows
    /// fix the edge cases: a second argument is ignored, a missing one leaves {0} standing, an
    /// argument "{1}" goes in as it is, code 7 reads English, and an unknown key comes back
    /// unchanged. The N in the English "skin.killperonegame" is literal text, so the argument 4
    /// does not show.
    /// </summary>
    [Theory]
    [InlineData(Ja, "matching.joined", new[] { "Rex" }, "Rexが参加")]
    [InlineData(Zh, "title.start", new string[0], "开始作战")]
    [InlineData(En, "matching.joined", new[] { "Rex", "Max" }, "Rex joined.")]
    [InlineData(En, "matching.joined", new string[0], "{0} joined.")]
    [InlineData(Zh, "result.killedby", new[] { "Rex" }, "被Rex打败了")]
    [InlineData(En, "skin.logincontinue", new[] { "7" }, "Play 7 consecutive days")]
    [InlineData(Ja, "skin.snowballNtimesbigger", new[] { "３" }, "自分より３倍大きい雪玉をつくる")]
    [InlineData(En, "skin.killperonegame", new[] { "4" }, "Beat more than N players in one round")]
    [InlineData(Ja, "skin.firstplaceNtimes", new string[0], "５０回１位になる")]
    [InlineData(En, "common.rank.silver", new string[0], "silver")]
    [InlineData(Ja, "ingame.killcount", new[] { "3" }, "kill : 3")]
    [InlineData(Ja, "countdown.ready", new string[0], "Ready?")]
    [InlineData(En, "title.getlifesaver", new string[0], "Free LifeSaver")]
    [InlineData(Ja, "title.getlifesaver", new string[0], "ライフセーバー プレゼント")]
    [InlineData(En, "matching.joined", new[] { "{1}" }, "{1} joined.")]
    [InlineData(7, "title.start", new string[0], "START")]
    [InlineData(Ja, "no.such.key", new[] { "Rex" }, "no.such.key")]
    public void Texts_come_out_exactly(int lang, string key, string[] param, string expected)
    {
        LangLocalizer.SetLangByUser(lang);
        Assert.Equal(expected, LangLocalizer.Loc(key, param));
    }

    [Fact]
    public void A_null_argument_list_reads_as_no_argument()
    {
        // The null stands for the whole argument array, not for one null argument. The text is
        // English because the constructor set that system language.
        Assert.Equal("{0} joined.", LangLocalizer.Loc("matching.joined", null));
    }

    /// <summary>
    /// Of the Chinese values, only ChineseSimplified selects Chinese; ChineseTraditional and the
    /// general Chinese read English, like any language that is not offered.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, En, "START")]
    [InlineData(SystemLanguage.Japanese, Ja, "スタート")]
    [InlineData(SystemLanguage.ChineseSimplified, Zh, "开始作战")]
    [InlineData(SystemLanguage.ChineseTraditional, En, "START")]
    [InlineData(SystemLanguage.Chinese, En, "START")]
    [InlineData(SystemLanguage.Korean, En, "START")]
    [InlineData(SystemLanguage.French, En, "START")]
    [InlineData(SystemLanguage.Unknown, En, "START")]
    public void Without_a_choice_the_system_language_decides(SystemLanguage device, int expectedCode, string start)
    {
        OnDevice(device);

        Assert.Equal(expectedCode, LangLocalizer.CurrentLanguage);
        Assert.Equal(start, LangLocalizer.Loc("title.start"));
        // Null means that no choice was made: deciding from the system must not store the result
        // as if the user had picked it.
        Assert.Null(LangLocalizer.GetLangByUser());
    }

    [Fact]
    public void The_language_is_decided_once_per_run()
    {
        OnDevice(SystemLanguage.Japanese);
        // This first read settles the decision, so the change of system language below has no
        // effect until Restart.
        Assert.Equal("スタート", LangLocalizer.Loc("title.start"));

        Application.SetSystemLanguage(SystemLanguage.English);
        Assert.Equal("スタート", LangLocalizer.Loc("title.start"));

        Restart();
        Assert.Equal("START", LangLocalizer.Loc("title.start"));
    }

    [Fact]
    public void The_users_choice_switches_at_once_and_survives_a_restart()
    {
        OnDevice(SystemLanguage.English);
        Assert.Equal("START", LangLocalizer.Loc("title.start"));

        LangLocalizer.SetLangByUser(Ja);
        Assert.Equal("スタート", LangLocalizer.Loc("title.start"));

        // Restart unloads the preferences, so the choice can only come back from disk;
        // SetLangByUser must therefore have saved it without a separate Save call here.
        Restart();
        Assert.Equal(Ja, LangLocalizer.CurrentLanguage);
        Assert.Equal(Ja, LangLocalizer.GetLangByUser());
        Assert.Equal(Ja, PlayerPrefs.GetInt(LangLocalizer.LangSettingByUserKey));
    }

    [Fact]
    public void A_choice_of_English_overrides_a_Japanese_device()
    {
        OnDevice(SystemLanguage.Japanese);
        LangLocalizer.SetLangByUser(En);
        Restart();
        Assert.Equal("START", LangLocalizer.Loc("title.start"));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("")]
    [InlineData("22.5")]
    public void A_stored_value_that_is_no_number_falls_back_to_the_system_language(string stored)
    {
        PlayerPrefs.SetString(LangLocalizer.LangSettingByUserKey, stored);
        // OnDevice unloads the preferences, so the value has to be on disk before it.
        PlayerPrefs.Save();
        // Simplified Chinese is used so that a fallback to the system language cannot be mistaken
        // for a fallback to English.
        OnDevice(SystemLanguage.ChineseSimplified);

        Assert.Equal(Zh, LangLocalizer.CurrentLanguage);
        Assert.Null(LangLocalizer.GetLangByUser());
        Assert.Contains(logs, l => l.Level == LogLevel.Warning && l.Message.Contains(LangLocalizer.LangSettingByUserKey));
    }

    [Fact]
    public void A_stored_number_of_no_offered_language_reads_English()
    {
        // Unlike text that is no number, a stored 7 still counts as a choice: it reads English
        // even on a Japanese device, and GetLangByUser returns English, not null.
        PlayerPrefs.SetInt(LangLocalizer.LangSettingByUserKey, 7);
        PlayerPrefs.Save();
        OnDevice(SystemLanguage.Japanese);

        Assert.Equal("START", LangLocalizer.Loc("title.start"));
        Assert.Equal(En, LangLocalizer.GetLangByUser());
    }

    [Fact]
    public void An_unreadable_preference_file_falls_back_to_the_system_language()
    {
        // Written before OnDevice, whose restart makes the next read meet the broken file.
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{ not json");
        OnDevice(SystemLanguage.Japanese);
        Assert.Equal(Ja, LangLocalizer.CurrentLanguage);
    }

    [Fact]
    public void A_choice_that_cannot_be_written_still_applies_for_this_run()
    {
        // A directory where the preference file belongs makes every save fail.
        Directory.CreateDirectory(Path.Combine(dataDir, "prefs.json"));
        // With an English system, the Chinese text below can only come from the choice.
        OnDevice(SystemLanguage.English);

        LangLocalizer.SetLangByUser(Zh);

        Assert.Equal("开始作战", LangLocalizer.Loc("title.start"));
    }

    [Fact]
    public void Every_offered_language_can_be_chosen_and_read_back_under_its_own_name()
    {
        // The order is checked too, since the settings screen's tabs are matched to languages by
        // their position in this list.
        Assert.Equal(
            [(En, "English"), (Ja, "日本語"), (Zh, "中文")],
            LangLocalizer.Languages.Select(o => (o.Code, o.DisplayName)));

        var heard = new List<int>();
        // Subscribing reports nothing by itself. The loop then picks English (no change), Japanese
        // and Chinese, and the repeated Chinese adds nothing, which leaves two entries.
        using var listening = LangLocalizer.OnLanguageChanged.Subscribe(lang => heard.Add(lang));
        foreach (var option in LangLocalizer.Languages)
        {
            LangLocalizer.SetLangByUser(option.Code);
            Assert.Equal(option.Code, LangLocalizer.GetLangByUser());
            Assert.Equal(option.Code, LangLocalizer.CurrentLanguage);
        }
        // Told once per change: English was already the language.
        LangLocalizer.SetLangByUser(Zh);
        Assert.Equal([Ja, Zh], heard);
    }
}
