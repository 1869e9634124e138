/// <summary>
/// A button drawn as a key: a cap over a darker base. Pressing pushes the cap down onto the base; releasing
/// or leaving lets it up again.
/// </summary>
public class EffectButton : Button
{
    // How much darker (and a little bluer) the base is than the cap, channel by channel, alpha included.
    static readonly Color BaseShade = Color.white * 0.2f - Color.blue * 0.13f;

    public Image? Base;
    public Image? Cap;

    /// <summary>Height of the cap above the base at rest.</summary>
    public float Depth = 50f;

    public Vector3 CapDefaultPos;
    public Vector3 CapDownedPos;

    protected override void Start()
    {
        CapDefaultPos = new Vector3(0f, Depth, 0f);
        CapDownedPos = new Vector3(0f, 10f, 0f);
    }

    protected override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Cap is not null) Cap.transform.localPosition = CapDownedPos;
    }

    protected override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (Cap is not null) Cap.transform.localPosition = CapDefaultPos;
    }

    protected override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        if (Cap is not null) Cap.transform.localPosition = CapDefaultPos;
    }

    /// <summary>Cap in the colour; base darker: (r − 0.2, g − 0.2, b − 0.07, a − 0.07).</summary>
    public void SetColor(Color c)
    {
        if (Cap is not null) Cap.color = c;
        if (Base is not null) Base.color = c - BaseShade;
    }
}
