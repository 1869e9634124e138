using System.Globalization;

/// <summary>
/// The built-in string table. Screens fetch a text by key (through <see cref="LocalizedText"/>, so that it follows
/// a new choice); the language follows the system language unless the user has chosen one (kept as a plain
/// integer preference). A choice applies at once: <see cref="OnLanguageChanged"/> tells every text.
/// </summary>
public static class LangLocalizer
{
    public const string LangSettingByUserKey = "LangSettingByUser";

    // Language codes as the platform numbers its system languages; these integers are what the preference holds.
    public const int EnglishCode = 10;
    public const int JapaneseCode = 22;
    public const int ChineseCode = 40;

    /// <summary>One text in the three languages.</summary>
    public readonly record struct LangSet(string English, string Japanese, string Chinese)
    {
        /// <summary>The text for a language code; any code other than Japanese or Chinese reads English.</summary>
        public string For(int lang) => lang switch
        {
            JapaneseCode => Japanese,
            ChineseCode => Chinese,
            _ => English,
        };
    }

    /// <summary>A language the user can pick, named in its own language.</summary>
    public readonly record struct LangOption(int Code, string DisplayName);

    /// <summary>The languages offered to the user, in the order a settings screen lists them.</summary>
    public static IReadOnlyList<LangOption> Languages { get; } =
    [
        new(EnglishCode, "English"),
        new(JapaneseCode, "日本語"),
        new(ChineseCode, "中文"),
    ];

    internal static readonly IReadOnlyDictionary<string, LangSet> langMap = BuildMap();

    // A new game booted in the same process reads the system language and preference afresh.
    sealed class State
    {
        public int? currentLanguage;
        public readonly Subject<int> changed = new();
    }

    static State S => EngineContext.Local<State>();

    /// <summary>The new language code, each time the user's choice changes the language texts are given in.</summary>
    public static Observable<int> OnLanguageChanged => S.changed;

    /// <summary>The language code texts are given in; decided on first use, changed by <see cref="SetLangByUser"/>.</summary>
    public static int CurrentLanguage => S.currentLanguage ??= GetLang();

    /// <summary>
    /// The localised text of <paramref name="id"/>, with <c>param[0]</c> in place of "{0}" when an argument is
    /// given. An unknown key comes back as itself so the gap shows on screen instead of failing.
    /// </summary>
    public static string Loc(string id, params string[]? param)
    {
        if (!langMap.TryGetValue(id, out var set)) return id;
        var text = set.For(CurrentLanguage);
        if (param is null || param.Length == 0) return text;
        return string.Format(CultureInfo.InvariantCulture, text, param[0]);
    }

    /// <summary>The language to use: the user's choice when one is stored, else the system language.</summary>
    public static int GetLang()
    {
        if (TryReadLangByUser(out var stored)) return stored;
        return FromSystemLanguage(Application.systemLanguage);
    }

    /// <summary>Maps the platform's system language to a language code; only simplified Chinese reads Chinese.</summary>
    public static int FromSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Japanese => JapaneseCode,
        SystemLanguage.ChineseSimplified => ChineseCode,
        _ => EnglishCode,
    };

    /// <summary>Stores the user's language choice and switches to it at once.</summary>
    public static void SetLangByUser(int langSetting)
    {
        int before = CurrentLanguage;
        PlayerPrefs.SetInt(LangSettingByUserKey, langSetting);
        try
        {
            // Written through now: a choice that lives only in memory is gone if the game does not quit cleanly.
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"language choice not saved, it lasts until the game quits: {e.Message}");
        }
        var s = S;
        int now = GetLang();
        s.currentLanguage = now;
        if (now != before) s.changed.OnNext(now);
    }

    /// <summary>
    /// The user's stored choice as one of the offered codes (anything but Japanese or Chinese reads English),
    /// or null when the language follows the system.
    /// </summary>
    public static int? GetLangByUser()
    {
        if (!TryReadLangByUser(out var stored)) return null;
        return stored is JapaneseCode or ChineseCode ? stored : EnglishCode;
    }

    static bool TryReadLangByUser(out int value)
    {
        value = 0;
        if (!PlayerPrefs.HasKey(LangSettingByUserKey)) return false;
        // GetInt answers its default for a value that is not a number; two different defaults tell that apart
        // from a stored number without guessing a sentinel.
        var a = PlayerPrefs.GetInt(LangSettingByUserKey, 0);
        var b = PlayerPrefs.GetInt(LangSettingByUserKey, 1);
        if (a != b)
        {
            Debug.LogWarning($"{LangSettingByUserKey} holds no language code; following the system language");
            return false;
        }
        value = a;
        return true;
    }

    static Dictionary<string, LangSet> BuildMap()
    {
        var map = new Dictionary<string, LangSet>(StringComparer.Ordinal)
        {
            ["common.title"] = new("Korvalo", "Korvalo", "Korvalo"),
            ["common.lifesaver"] = new("LifeSaver", "ライフセーバー", "救生圈"),
            ["common.exp"] = new("Exp", "Exp", "经验"),
            ["common.rank"] = new("{0} rank", "{0}ランク", "{0}段位"),
            ["common.rank.bronze"] = new("bronze", "ブロンズ", "青铜"),
            ["common.rank.silver"] = new("silver", "シルバー", "白银"),
            ["common.rank.gold"] = new("gold", "ゴールド", "黄金"),
            ["common.rank.diamond"] = new("diamond", "ダイヤモンド", "钻石"),
            ["common.rank.expert"] = new("expert", "エキスパート", "大师"),
            ["common.rank.master"] = new("master", "マスター", "宗师"),
            ["common.rank.legend"] = new("legend", "レジェンド", "传说"),
            ["title.getlifesaver"] = new("Free LifeSaver", "ライフセーバー プレゼント", "获取救生圈"),
            ["title.nickname"] = new("nickname", "ニックネーム", "昵称"),
            ["title.selectskin"] = new("Skin", "スキン", "皮肤"),
            ["title.start"] = new("START", "スタート", "开始作战"),
            ["rankup.title"] = new("Rank Up!", "ランクアップ！", "段位升级！"),
            ["rankup.ok"] = new("Great!", "OK", "继续"),
            ["skin.select"] = new("SELECT", "これにする", "选择"),
            ["skin.logintomorrow"] = new("Play again tomorrow", "明日またきてね", "明天登录游戏"),
            ["skin.logincontinue"] = new("Play {0} consecutive days", "{0}日間連続プレイする", "连续玩{0}天"),
            ["skin.firstplace"] = new("Get the first place", "１位になる", "赢下一局"),
            ["skin.firstplaceNtimes"] = new("Get the first place 50 times", "５０回１位になる", "拿下50次第一"),
            ["skin.killperonegame"] = new("Beat more than N players in one round", "１試合中に敵をN回倒す", "一局内拿下N次打败"),
            ["skin.killtotalN"] = new("Kill {0} players in total", "敵を合計{0}体倒す", "获得{0}次打败"),
            ["skin.snowballNtimesbigger"] = new("Make a snowball {0} times bigger than yourself", "自分より{0}倍大きい雪玉をつくる", "造一个比自己大{0}倍的雪球"),
            ["skin.achieverank"] = new("Achieve {0} rank", "{0}ランクになる", "达到{0}段位"),
            ["matching.title"] = new("Matching...", "Matching...", "匹配中..."),
            ["matching.joined"] = new("{0} joined.", "{0}が参加", "{0}加入游戏"),
            ["countdown.ready"] = new("Ready?", "Ready?", "预备"),
            ["countdown.go"] = new("Go!", "Go!", "开始！"),
            ["ingame.killcount"] = new("kill : {0}", "kill : {0}", "{0}杀"),
            ["success.victory"] = new("Victory!", "Victory!", "胜利！"),
            ["result.continue"] = new("Next Game", "つづける", "再来一局"),
            ["result.freeroulette"] = new("Free Prize!", "プレゼントを受け取る", "获得奖励！"),
            ["result.killedby"] = new("killed by {0}", "{0}にやられた！", "被{0}打败了"),
            ["roulette.startspin"] = new("Spin!", "まわす", "转一下"),
            ["roulette.respin"] = new("Spin Again!", "もういちど！", "再转一下"),
            ["roulette.nothanks"] = new("No Thanks", "もうやめる", "返回"),
            ["rate.question"] = new("Like our game?", "気に入りましたか？", "是否喜欢我们的游戏"),
            ["rate.pleaserate"] = new("Please rate us.", "よろしければ評価をお願いします！", "请给我们评价"),
            ["rate.pleasetellus"] = new("Please tell us what you didn't like:", "気に入らなかった点を教えてください：", "请告诉我们不足之处"),
        };

        return map;
    }
}
