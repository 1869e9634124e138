/// <summary>
/// How hard the bots make a match, chosen on the settings screen and applied from the next match. At Normal about
/// half of the bots go for the player from the start, each by its own coin; at Easy a quarter of them (rounded) do and
/// the others wander and fight each other, so a new player gets time to roll a first snowball. The values are the tab positions and what the
/// settings store keeps.
/// </summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
}
