/// <summary>A row of <see cref="EffectButtonToggle"/> tabs of which one is on, bound to a reactive index.</summary>
public class ButtonTabController : Component
{
    public List<EffectButtonToggle> buttons = new();

    /// <summary>Every tab off, then the clicked one on.</summary>
    public void ChangeState(EffectButtonToggle clicked)
    {
        for (int i = 0; i < buttons.Count; i++) buttons[i].ChangeContents(false);
        clicked.ChangeContents(true);
    }

    /// <summary>
    /// Pressing the tab at position k sets <paramref name="setting"/> to k. The tabs show every value the setting
    /// takes, the current one at once; a value with no tab (a stored index beyond the row) shows every tab off.
    /// </summary>
    public void Init(ReactiveProperty<int> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            int k = i;
            button.onClick.AddListener(() =>
            {
                setting.Value = k;
                ChangeState(button);
            });
        }
        setting.Subscribe(Show).AddTo(this);
    }

    void Show(int index)
    {
        if ((uint)index < (uint)buttons.Count)
        {
            ChangeState(buttons[index]);
            return;
        }
        Debug.LogWarning($"{name}: no tab for index {index}; none is shown selected");
        for (int i = 0; i < buttons.Count; i++) buttons[i].ChangeContents(false);
    }
}
