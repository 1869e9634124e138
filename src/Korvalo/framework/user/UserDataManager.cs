using System.Globalization;
using Velmora.Storages;

namespace Velmora.User;

/// <summary>
/// The device-wide user record: games played, login days, continues and the install date, kept as the encrypted
/// preference entry "UserData" and written after every change.
/// </summary>
public class UserDataManager : SettingsObject<UserDataManager>
{
    public const string UserDataKey = "UserData";
    const string NegativeDeltaMessage = "Must greater than 0";

    /// <summary>The stored record. Dates are texts; see <see cref="ParseDate"/>.</summary>
    public class UserData : IStorageJsonWriter
    {
        public int TotalGames;
        public int TotalLoginDays;
        public int ContinuousLoginDays;
        public string FirstLoginDate = FormatDate(DateTime.MinValue);
        public string LastLoginDate = FormatDate(DateTime.MinValue);
        public int BestScore;
        public int TotalScore;
        public int TotalContinues;
        public List<string> ExtensionKeys = new();
        public List<int> ExtensionBestValues = new();
        public List<int> ExtensionTotalValues = new();
        public Dictionary<string, int> VirtualCoins = new();

        // Saved after every counted game: written here as the serializer writes it, without its allocations.
        bool IStorageJsonWriter.WritesOwnJson => GetType() == typeof(UserData);

        void IStorageJsonWriter.WriteJson(System.Text.Json.Utf8JsonWriter writer)
        {
            writer.WriteStartObject();
            writer.WriteNumber(nameof(TotalGames), TotalGames);
            writer.WriteNumber(nameof(TotalLoginDays), TotalLoginDays);
            writer.WriteNumber(nameof(ContinuousLoginDays), ContinuousLoginDays);
            writer.WriteString(nameof(FirstLoginDate), FirstLoginDate);
            writer.WriteString(nameof(LastLoginDate), LastLoginDate);
            writer.WriteNumber(nameof(BestScore), BestScore);
            writer.WriteNumber(nameof(TotalScore), TotalScore);
            writer.WriteNumber(nameof(TotalContinues), TotalContinues);
            writer.WritePropertyName(nameof(ExtensionKeys));
            if (ExtensionKeys is null) writer.WriteNullValue();
            else
            {
                writer.WriteStartArray();
                foreach (var key in ExtensionKeys) writer.WriteStringValue(key);
                writer.WriteEndArray();
            }
            WriteInts(writer, nameof(ExtensionBestValues), ExtensionBestValues);
            WriteInts(writer, nameof(ExtensionTotalValues), ExtensionTotalValues);
            writer.WritePropertyName(nameof(VirtualCoins));
            if (VirtualCoins is null) writer.WriteNullValue();
            else
            {
                writer.WriteStartObject();
                foreach (var pair in VirtualCoins) writer.WriteNumber(pair.Key, pair.Value);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }

        static void WriteInts(System.Text.Json.Utf8JsonWriter writer, string name, List<int>? values)
        {
            writer.WritePropertyName(name);
            if (values is null)
            {
                writer.WriteNullValue();
                return;
            }
            writer.WriteStartArray();
            foreach (var v in values) writer.WriteNumberValue(v);
            writer.WriteEndArray();
        }
    }

    /// <summary>Score thresholds of the score groups, sorted at initialisation.</summary>
    public List<int> scoreGroups = new() { 10, 20, 30, 40, 50 };

    UserData data = new();
    int currentGames;

    /// <summary>
    /// The achievement manager's login and game checks, run after a login and after a game or continue count.
    /// The achievement list sets them when it initialises.
    /// </summary>
    public static Action? LoginAchievementCheck
    {
        get => EngineContext.Local<Checks>().login;
        set => EngineContext.Local<Checks>().login = value;
    }

    public static Action? GameAchievementCheck
    {
        get => EngineContext.Local<Checks>().game;
        set => EngineContext.Local<Checks>().game = value;
    }

    sealed class Checks
    {
        public Action? login, game;
    }

    /// <summary>The record as it stands (read-only use).</summary>
    public UserData Data => data;

    protected override void Init()
    {
        data = IOUtility.EncryptedPrefs.LoadEncryptedObject<UserData>(UserDataKey) ?? new UserData();
        data.ExtensionKeys ??= new();
        data.ExtensionBestValues ??= new();
        data.ExtensionTotalValues ??= new();
        data.VirtualCoins ??= new();
        ReadCountsAsStored(data);
        scoreGroups.Sort();
        if (ParseDate(data.FirstLoginDate) == DateTime.MinValue)
        {
            data.FirstLoginDate = FormatDate(Clock.Now);
            Save();
        }
    }

    /// <summary>
    /// The login of an application start, run by the start-up step before the first scene loads. Counts a login
    /// day when the date differs from the last login's; true when it did.
    /// </summary>
    public static bool Login() => Instance.CountLogin();

    bool CountLogin()
    {
        var now = Clock.Now;
        int days = (now.Date - ParseDate(data.LastLoginDate).Date).Days;
        bool counted = days >= 1;
        if (counted)
        {
            data.TotalLoginDays = StoredCount.Add(data.TotalLoginDays, 1);
            data.ContinuousLoginDays = days == 1 ? StoredCount.Add(data.ContinuousLoginDays, 1) : 1;
        }
        data.LastLoginDate = FormatDate(now);
        Save();
        LoginAchievementCheck?.Invoke();
        return counted;
    }

    public void IncrementGamePlayCount(int delta)
    {
        if (!CheckDelta(delta)) return;
        currentGames = StoredCount.Add(currentGames, delta);
        data.TotalGames = StoredCount.Add(data.TotalGames, delta);
        Save();
        GameAchievementCheck?.Invoke();
    }

    public void IncrementContinueCount(int delta)
    {
        if (!CheckDelta(delta)) return;
        data.TotalContinues = StoredCount.Add(data.TotalContinues, delta);
        Save();
        GameAchievementCheck?.Invoke();
    }

    // Whatever the file held, every count reads as at least 0.
    static void ReadCountsAsStored(UserData d)
    {
        d.TotalGames = StoredCount.Read(d.TotalGames);
        d.TotalLoginDays = StoredCount.Read(d.TotalLoginDays);
        d.ContinuousLoginDays = StoredCount.Read(d.ContinuousLoginDays);
        d.BestScore = StoredCount.Read(d.BestScore);
        d.TotalScore = StoredCount.Read(d.TotalScore);
        d.TotalContinues = StoredCount.Read(d.TotalContinues);
        for (int i = 0; i < d.ExtensionBestValues.Count; i++) d.ExtensionBestValues[i] = StoredCount.Read(d.ExtensionBestValues[i]);
        for (int i = 0; i < d.ExtensionTotalValues.Count; i++) d.ExtensionTotalValues[i] = StoredCount.Read(d.ExtensionTotalValues[i]);
    }

    static bool CheckDelta(int delta)
    {
        if (delta < 0) Debug.LogError(NegativeDeltaMessage);
        return delta > 0;
    }

    public int GetTotalGames() => data.TotalGames;
    public int GetTotalLoginDays() => data.TotalLoginDays;
    public int GetContinuousLoginDays() => data.ContinuousLoginDays;
    public int GetBestScore() => data.BestScore;
    public int GetTotalScore() => data.TotalScore;
    public int GetTotalContinues() => data.TotalContinues;

    /// <summary>Games counted since the application started (not stored).</summary>
    public int GetCurrentGames() => currentGames;

    public int GetBestValue(string key) => ExtensionValue(data.ExtensionBestValues, key);
    public int GetTotalValue(string key) => ExtensionValue(data.ExtensionTotalValues, key);

    int ExtensionValue(List<int> values, string key)
    {
        int i = data.ExtensionKeys.IndexOf(key);
        return i >= 0 && i < values.Count ? values[i] : 0;
    }

    public TimeSpan GetTimeSpanFromInstall() => Clock.Now - ParseDate(data.FirstLoginDate);

    /// <summary>Deletes the stored record and starts a new one in memory.</summary>
    public void ResetData()
    {
        IOUtility.EncryptedPrefs.DeleteEncryptedKey(UserDataKey);
        IOUtility.EncryptedPrefs.Save();
        data = new UserData();
    }

    void Save()
    {
        IOUtility.EncryptedPrefs.SetEncryptedObject(UserDataKey, data);
        IOUtility.EncryptedPrefs.Save();
    }

    // Dates are written in the invariant round-trip form so a change of the device's language cannot make them
    // unreadable; texts in the current culture's form are still read.
    internal static string FormatDate(DateTime date) => date.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The date of a stored text; the smallest date when the text does not read.</summary>
    internal static DateTime ParseDate(string? text)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date)) return date;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)) return date;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return date;
        return DateTime.MinValue;
    }
}
