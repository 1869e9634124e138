/// <summary>
/// A volume in steps from 0 to <see cref="MaxStep"/>: a minus and a plus button around a row of segments, one lit
/// per step. Bound to a reactive step that the buttons change and the segments show.
/// </summary>
public sealed class VolumeStepper : Component
{
    public const int MaxStep = 10;

    public Button? Minus;
    public Button? Plus;
    /// <summary>One per step, from the quietest.</summary>
    public List<Image> Segments = new();
    public Color OnColor = Color.white;
    public Color OffColor = new(1f, 1f, 1f, 0.25f);

    public void Init(ReactiveProperty<int> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        Minus?.onClick.AddListener(() => setting.Value = Math.Max(0, setting.Value - 1));
        Plus?.onClick.AddListener(() => setting.Value = Math.Min(MaxStep, setting.Value + 1));
        setting.Subscribe(this, static (step, self) => self.Show(step)).AddTo(this);
    }

    void Show(int step)
    {
        for (int i = 0; i < Segments.Count; i++) Segments[i].color = i < step ? OnColor : OffColor;
    }
}
