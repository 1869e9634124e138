/// <summary>
/// A button drawn as a base with a cap raised above it by <see cref="Depth"/>; pressing pushes the cap down,
/// releasing or leaving lets it up again.
/// </summary>
public class EffectButton : Button
{
    public Image? Base;
    public Image? Cap;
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
        MoveCap(CapDownedPos);
    }

    protected override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        MoveCap(CapDefaultPos);
    }

    protected override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        MoveCap(CapDefaultPos);
    }

    void MoveCap(Vector3 position)
    {
        if (Cap is not null) Cap.transform.localPosition = position;
    }

    /// <summary>Cap in the colour, base a shade darker and bluer: c − white × 0.2 + blue × 0.13 (alpha too).</summary>
    public void SetColor(Color c)
    {
        if (Cap is not null) Cap.color = c;
        if (Base is not null) Base.color = c - Color.white * 0.2f + Color.blue * 0.13f;
    }
}
