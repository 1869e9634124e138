/// <summary>Keyboard shortcuts for testing: Z asks for the match, X for the title; the state graph decides.</summary>
public sealed class DebugController : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Z)) StateManager.Instance.ShiftTo(StateManager.Game);
        if (Input.GetKeyDown(KeyCode.X)) StateManager.Instance.ShiftTo(StateManager.Title);
    }
}
