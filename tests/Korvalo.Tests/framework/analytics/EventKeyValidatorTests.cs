/*
 * Checks how the validator turns any text into a usable event name and reports what it changed.
 * The tables compare the cleaned name and the errors, joined by line breaks, using the call that
 * does not log. The last test compares that call with Validate, which also logs an error in a
 * debug build.
 */
using Korvalo.Engine;
using Velmora.Analytics;

public sealed class EventKeyValidatorTests
{
    static readonly string Forty = new('a', 40);

    /// <summary>
    /// Dots, spaces, hyphens and plus signs become underscores without an error, while other
    /// characters are removed and reported. A reserved prefix gets an X in front; it is matched
    /// after cleaning, by case and only at the start.
    /// </summary>
    [Theory]
    [InlineData("game_result", "game_result", "")]
    [InlineData("game.result mode", "game_result_mode", "")]
    [InlineData("a-b+c d", "a_b_c_d", "")]
    [InlineData("Player_Status_09", "Player_Status_09", "")]
    [InlineData("caf\u00e9_open", "caf_open", "Wrong char:\u00e9")]
    [InlineData("a\U0001F600b", "ab", "Wrong char:\U0001F600")]
    [InlineData("名前", "Invalid", "Wrong char:名\nWrong char:前\nName is empty")]
    [InlineData("", "Invalid", "Name is empty")]
    [InlineData("engine_start", "Xengine_start", "Invalid prefix:engine_")]
    [InlineData("korvalo.boot", "Xkorvalo_boot", "Invalid prefix:korvalo_")]
    [InlineData("Engine_start", "Engine_start", "")]
    [InlineData("my_engine_start", "my_engine_start", "")]
    public void Names_are_cleaned_and_every_change_is_reported(string input, string expectedName, string expectedErrors)
    {
        var v = EventKeyValidator.Instance.ValidateWithoutAssertion(input);

        Assert.Equal(expectedName, v.validName);
        Assert.Equal(expectedErrors, v.ToString());
        Assert.Equal(expectedErrors.Length > 0, v.HasError);
    }

    /// <summary>
    /// Cleaning and prefixing come before the cut. In the last row 7 + 33 = 40 characters grow to
    /// 41 with the X, so one "a" is lost; in the third the accented letter is already gone, so
    /// nothing is too long.
    /// </summary>
    public static TheoryData<string, string, string> LengthCases() => new()
    {
        { Forty, Forty, "" },
        { Forty + "b", Forty, "Name is too long" },
        { Forty + "\u00e9", Forty, "Wrong char:\u00e9" },
        { "system_" + new string('a', 33), "Xsystem_" + new string('a', 32), "Invalid prefix:system_\nName is too long" },
    };

    [Theory]
    [MemberData(nameof(LengthCases))]
    public void Names_are_cut_to_forty_characters_after_cleaning(string input, string expectedName, string expectedErrors)
    {
        var v = EventKeyValidator.Instance.ValidateWithoutAssertion(input);

        Assert.Equal(EventKeyValidator.MaxLength, expectedName.Length);
        Assert.Equal(expectedName, v.validName);
        Assert.Equal(expectedErrors, v.ToString());
    }

    [Theory]
    [InlineData(true, "bad name!", 1)]
    [InlineData(false, "bad name!", 0)]
    [InlineData(true, "good_name", 0)]
    public void Validate_reports_a_changed_name_only_in_development_builds(bool debugBuild, string name, int expectedErrorLogs)
    {
        var errors = new List<string>();
        // The flag is static, so the finally block restores it for other tests.
        var wasDebug = Debug.isDebugBuild;
        Debug.isDebugBuild = debugBuild;
        try
        {
            using var sink = Debug.AddSink((level, message) => { if (level == LogLevel.Error) errors.Add(message); });
            var checkedName = EventKeyValidator.Instance.Validate(name);
            // Called inside the sink as well, so the expected count of 1 also proves that this
            // call logs nothing.
            var quiet = EventKeyValidator.Instance.ValidateWithoutAssertion(name);
            Assert.Equal(quiet.validName, checkedName.validName);
            Assert.Equal(quiet.errors, checkedName.errors);
        }
        finally
        {
            Debug.isDebugBuild = wasDebug;
        }

        Assert.Equal(expectedErrorLogs, errors.Count);
    }
}
