/// <summary>
/// What the character's feedback and the match rules need of a skin model: its scene object and attaching it
/// to a character. The skin catalogue's model implements it.
/// </summary>
public interface ISkinModel
{
    GameObject gameObject { get; }

    void RegisterController(BallHolderController controller);
}
