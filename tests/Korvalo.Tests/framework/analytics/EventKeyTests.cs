/*
 * Checks that event keys expose cleaned names together with the parameter types they were declared
 * with. One table feeds a single theory, mixing made-up keys that need cleaning with the game's
 * own keys, which must come through unchanged.
 */
using Velmora.Analytics;

public sealed class EventKeyTests
{
    /// <summary>
    /// Columns are key, event name, parameter names and types. Cleaning works on each name
    /// separately: "b+c" becomes "b_c", an empty name becomes "Invalid" and the accented letter is
    /// dropped, leaving "d".
    /// </summary>
    public static TheoryData<IEventKey, string, string[], Type[]> Keys() => new()
    {
        { new EventKey("app.open"), "app_open", [], [] },
        { new EventKey<string>("name set", "new-name"), "name_set", ["new_name"], [typeof(string)] },
        { new EventKey<int, bool>("e", "a", "b+c"), "e", ["a", "b_c"], [typeof(int), typeof(bool)] },
        { new EventKey<int, long, double>("e", "a", "b", "c"), "e", ["a", "b", "c"], [typeof(int), typeof(long), typeof(double)] },
        { new EventKey<int, int, int, float>("e", "a", "", "c", "d\u00e9"), "e", ["a", "Invalid", "c", "d"], [typeof(int), typeof(int), typeof(int), typeof(float)] },
        // The game's catalogue: names other systems read, already valid, so kept as written.
        { SnowballEventManager.EventKeyGameResult, "game_result", ["play_count", "sec", "kill", "order"], [typeof(int), typeof(int), typeof(int), typeof(float)] },
        { SnowballEventManager.EventKeyFirstPlace, "is_first_place", [], [] },
        { SnowballEventManager.EventKeyInThirdPlace, "is_in_third_place", [], [] },
        { SnowballEventManager.EventKeyPlayerStatus, "player_status", ["play_count", "exp", "rank"], [typeof(int), typeof(int), typeof(int)] },
        { SnowballEventManager.EventKeyCollectName, "name_collection", ["player_name"], [typeof(string)] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_carry_validated_names_and_their_declared_types(IEventKey key, string name, string[] parameterNames, Type[] parameterTypes)
    {
        Assert.Equal(name, key.EventName);
        Assert.Equal(parameterNames.Length, key.ParameterCount);
        Assert.Equal(parameterNames, key.ParameterNames);
        Assert.Equal(parameterTypes, key.ParameterTypes);
        // Zero is expected even for a key that has no parameters.
        Assert.Equal(0, key.MainParamIndex);
    }

    [Fact]
    public void Parameter_names_cannot_be_changed_through_the_key()
    {
        var key = new EventKey<int>("e", "a");
        // If the property returned the array itself, a caller could cast it back and overwrite a
        // name.
        Assert.False(key.ParameterNames is string[]);
        Assert.False(key.ParameterTypes is Type[]);
    }
}
