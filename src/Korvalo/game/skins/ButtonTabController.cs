/// <summary>A row of on/off keys of which exactly one is on; the one clicked sets a reactive index.</summary>
public sealed class ButtonTabController : Component
{
    public List<EffectButtonToggle> buttons = new();

    public void ChangeState(EffectButtonToggle clicked)
    {
        foreach (var button in buttons) button.ChangeContents(false);
        clicked?.ChangeContents(true);
    }

    /// <summary>Binds the index: clicking the key at position k sets it to k; the key of its value is shown on.</summary>
    public void Init(ReactiveProperty<int> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        for (int k = 0; k < buttons.Count; k++)
        {
            int index = k;
            var button = buttons[k];
            button.onClick.AddListener(() =>
            {
                setting.Value = index;
                ChangeState(button);
            });
        }
        // A stored index beyond the keys (a tab removed since) shows every key off instead of failing.
        var current = setting.Value;
        if (current >= 0 && current < buttons.Count) ChangeState(buttons[current]);
        else foreach (var button in buttons) button.ChangeContents(false);
    }
}
