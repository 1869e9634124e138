/*
 * Exercises EncryptedPrefs through its typed calls and through the prefs.json file behind them.
 * xUnit builds a new instance of the class for each test case, so each case starts with its own
 * empty StorageSandbox, and Dispose takes it down again. A box.Restart between a write and a read
 * drops the in-memory preferences, so the value has to come back from disk. Expected ciphertext
 * comes from ReferenceCipher instead of the code under test.
 */
using System.Text.Json;
using Korvalo.Engine;
using Velmora.Storages;
using static Velmora.Storages.IOUtility;

namespace Korvalo.Tests.Storage;

public class EncryptedPrefsTests : IDisposable
{
    readonly StorageSandbox box = new();

    public void Dispose() => box.Dispose();

    string PrefsFile => Path.Combine(box.DataDir, "prefs.json");

    Dictionary<string, string> StoredPrefs() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PrefsFile))!;

    public class Consent
    {
        /// <summary>
        /// Saved as -1 and expected back as -1, which a plain zero default could not produce.
        /// </summary>
        public int IsSensitiveRegionForNorvent = -1;
        public int ConsentToNorvent = 1;
    }

    [Fact]
    public void An_entry_is_stored_under_its_encrypted_name_with_its_encrypted_text()
    {
        EncryptedPrefs.SaveEncryptedBool("Vibration", false);

        var cipher = ReferenceCipher.ForPrefs();
        var stored = StoredPrefs();
        // Looking the entry up by its encrypted name works because key and IV are fixed, so equal
        // text gives equal ciphertext. The expected text for false is "0".
        Assert.Equal(cipher.Encrypt("0"), stored[cipher.Encrypt("Vibration")]);
        Assert.Single(stored);
    }

    [Fact]
    public void Vibration_reads_its_default_until_saved_and_the_saved_value_after_a_restart()
    {
        Assert.True(EncryptedPrefs.LoadEncryptedBool("Vibration", true));

        EncryptedPrefs.SaveEncryptedBool("Vibration", false);
        box.Restart();

        // The default is the opposite of the saved value, so a lost entry would show up as true.
        Assert.False(EncryptedPrefs.LoadEncryptedBool("Vibration", true));
        Assert.True(EncryptedPrefs.HasEncryptedKey("Vibration"));
        EncryptedPrefs.DeleteEncryptedKey("Vibration");
        Assert.True(EncryptedPrefs.LoadEncryptedBool("Vibration", true));
    }

    [Fact]
    public void Typed_entries_round_trip_and_floats_do_so_across_locales()
    {
        // German writes a decimal comma, so formatting 0.75 by the current culture would store
        // "0,75". The string read further down checks that the text is "0.75".
        StorageSandbox.WithCulture("de-DE", () =>
        {
            EncryptedPrefs.SetEncryptedFloat("f", 0.75f);
            EncryptedPrefs.SetEncryptedInt("i", -3);
            EncryptedPrefs.SetEncryptedString("s", "héllo");
            EncryptedPrefs.SaveEncryptedObject("consent", new Consent { ConsentToNorvent = 0 });
        });
        box.Restart();
        StorageSandbox.WithCulture("en-US", () =>
        {
            Assert.Equal(0.75f, EncryptedPrefs.LoadEncryptedFloat("f", 0));
            Assert.Equal("0.75", EncryptedPrefs.LoadEncryptedString("f", ""));
            Assert.Equal(-3, EncryptedPrefs.LoadEncryptedInt("i", 0));
            Assert.Equal("héllo", EncryptedPrefs.LoadEncryptedString("s", ""));
            var consent = EncryptedPrefs.LoadEncryptedObject<Consent>("consent")!;
            Assert.Equal((-1, 0), (consent.IsSensitiveRegionForNorvent, consent.ConsentToNorvent));
        });
        // The entry exists, but "héllo" is not a number, so the caller's default 9 comes back.
        Assert.Equal(9, EncryptedPrefs.LoadEncryptedInt("s", 9));
        Assert.Null(EncryptedPrefs.LoadEncryptedObject<Consent>("absent"));
    }

    [Fact]
    public void LoadAndSave_writes_the_default_back_so_it_is_stored_from_then_on()
    {
        Assert.Equal(4, EncryptedPrefs.LoadAndSaveEncryptedInt("n", 4));
        box.Restart();
        // The default here is 0, so 4 can only come from the entry that the earlier call wrote.
        Assert.Equal(4, EncryptedPrefs.LoadEncryptedInt("n", 0));
        Assert.Equal("x", EncryptedPrefs.LoadAndSaveEncryptedString("t", "x"));
        Assert.True(EncryptedPrefs.LoadAndSaveEncryptedBool("b", true));
        Assert.Equal(1.25f, EncryptedPrefs.LoadAndSaveEncryptedFloat("g", 1.25f));
        box.Restart();
        Assert.Equal(("x", true, 1.25f), (EncryptedPrefs.LoadEncryptedString("t", ""), EncryptedPrefs.LoadEncryptedBool("b", false), EncryptedPrefs.LoadEncryptedFloat("g", 0)));
    }

    [Fact]
    public void DeleteAll_also_erases_plain_entries()
    {
        PlayerPrefs.SetInt("LangSettingByUser", 2);
        EncryptedPrefs.SetEncryptedBool("Vibration", false);

        EncryptedPrefs.DeleteAll();

        Assert.False(PlayerPrefs.HasKey("LangSettingByUser"));
        Assert.True(EncryptedPrefs.LoadEncryptedBool("Vibration", true));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_damaged_entry_reads_as_the_default_with_a_warning(string storedValue)
    {
        // The name is encrypted properly, so the lookup finds the entry and only its value fails
        // to decrypt. The warning names the plain key.
        PlayerPrefs.SetString(ReferenceCipher.ForPrefs().Encrypt("UserData"), storedValue);

        Assert.Null(EncryptedPrefs.LoadEncryptedObject<Consent>("UserData"));
        Assert.Equal("d", EncryptedPrefs.LoadEncryptedString("UserData", "d"));
        Assert.True(box.Logged(LogLevel.Warning, "Fail to decrypt preference:UserData"));
    }

    [Fact]
    public void Entry_text_that_is_not_the_objects_json_reads_as_null_with_a_warning()
    {
        // This text decrypts without trouble and fails only at the JSON step, which has a warning
        // of its own.
        EncryptedPrefs.SetEncryptedString("consent", "{broken");
        Assert.Null(EncryptedPrefs.LoadEncryptedObject<Consent>("consent"));
        Assert.True(box.Logged(LogLevel.Warning, "Fail to parse json for preference:consent"));
    }
}
