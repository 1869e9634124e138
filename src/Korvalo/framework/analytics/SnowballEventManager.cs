using Velmora.Analytics;

/// <summary>
/// The game's analytics events. No analytics backend is attached, so the send operations take their values and
/// record nothing.
/// </summary>
public static class SnowballEventManager
{
    public static readonly EventKey<int, int, int, float> EventKeyGameResult = new("game_result", "play_count", "sec", "kill", "order");
    public static readonly EventKey EventKeyFirstPlace = new("is_first_place");
    public static readonly EventKey EventKeyInThirdPlace = new("is_in_third_place");
    public static readonly EventKey<int, int, int> EventKeyPlayerStatus = new("player_status", "play_count", "exp", "rank");
    public static readonly EventKey<string> EventKeyCollectName = new("name_collection", "player_name");

    /// <summary>At the match result: play count of stage 0, whole seconds played, the player's kills and placing.</summary>
    public static void SendEventGameResult(int playCount, int sec, int kill, int order)
    {
    }

    /// <summary>Right after the game result: play count, total experience and rank index after the grant.</summary>
    public static void SendEventPlayerStatus(int playCount, int exp, int rank)
    {
    }

    /// <summary>When the player edits the nickname or draws a random one, if name collection is enabled.</summary>
    public static void SendEventCollectPlayerName(string name)
    {
    }
}
