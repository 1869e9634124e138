/// <summary>An on/off key: its colours and contents follow a reactive switch, which a click flips.</summary>
public class EffectButtonToggle : EffectButton
{
    public GameObject? ContentsOfOn;
    public GameObject? ContentsOfOff;
    public Color OnColorCap = Color.white;
    public Color OnColorBase = Color.grey;
    public Color OffColorCap = Color.grey;
    public Color OffColorBase = new(0.3f, 0.3f, 0.3f, 1f);

    public void ChangeContents(bool state)
    {
        ContentsOfOn?.SetActive(state);
        ContentsOfOff?.SetActive(!state);
        if (Base is not null) Base.color = state ? OnColorBase : OffColorBase;
        if (Cap is not null) Cap.color = state ? OnColorCap : OffColorCap;
    }

    /// <summary>Binds the switch: a click flips it; the key shows its value now and after every click.</summary>
    public void Init(ReactiveProperty<bool> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        onClick.AddListener(() =>
        {
            state.Value = !state.Value;
            ChangeContents(state.Value);
        });
        ChangeContents(state.Value);
    }
}
