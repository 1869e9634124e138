/// <summary>An <see cref="EffectButton"/> that shows an on or an off look, bound to a reactive bool.</summary>
public class EffectButtonToggle : EffectButton
{
    public GameObject? ContentsOfOn;
    public GameObject? ContentsOfOff;
    public Color OnColorCap = Color.white;
    public Color OnColorBase = Color.white;
    public Color OffColorCap = Color.white;
    public Color OffColorBase = Color.white;

    /// <summary>The look of the last state drawn.</summary>
    public bool IsOn { get; private set; }

    public void ChangeContents(bool state)
    {
        IsOn = state;
        ContentsOfOn?.SetActive(state);
        ContentsOfOff?.SetActive(!state);
        if (Base is not null) Base.color = state ? OnColorBase : OffColorBase;
        if (Cap is not null) Cap.color = state ? OnColorCap : OffColorCap;
    }

    /// <summary>
    /// Each press inverts <paramref name="state"/>. The look follows every value the state takes, the current one
    /// at once, so a value loaded or changed elsewhere after binding is drawn too.
    /// </summary>
    public void Init(ReactiveProperty<bool> state)
    {
        ArgumentNullException.ThrowIfNull(state);
        onClick.AddListener(() =>
        {
            state.Value = !state.Value;
            ChangeContents(state.Value);
        });
        state.Subscribe(ChangeContents).AddTo(this);
    }
}
