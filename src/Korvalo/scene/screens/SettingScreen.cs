using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette.SettingColors;

/// <summary>
/// Builds the settings screen: a canvas over the game with a dimmed backdrop, a panel with the vibration switch,
/// music and effects volume steppers, two difficulty tabs, three quality tabs, one tab per offered language, a back
/// button and the game's version.
/// </summary>
public static class SettingScreen
{
    public const int SortingOrder = 30;
    const int LabelSize = 56;

    static readonly Vector2 TabSize = new(250f, 120f);
    const float TabPitch = 280f;

    /// <summary>Builds the screen under its own canvas and returns its component (wired, hidden at its first frame).</summary>
    public static SettingUI Build()
    {
        var canvas = UI.CreateCanvas("SettingCanvas", SortingOrder);
        var root = UI.Create("SettingUI", canvas.transform).Stretch();
        var ui = root.gameObject.AddComponent<SettingUI>();

        var backdrop = root.gameObject.AddComponent<Image>();
        backdrop.color = BackdropColor;

        // Three rows and three rows of tabs need more than half the 1920 the canvas always shows; the panel grows
        // upward so the back button stays clear of the spot where the title's start button lies beneath.
        var panel = Panel("Panel", root, new Vector2(0f, 40f), new Vector2(900f, 1720f), PanelColor, 40f).rectTransform;

        ui.TitleText = Label("Title", panel, new Vector2(0f, 760f), new Vector2(800f, 120f), 72,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);

        // Level with the switch as drawn, its base and raised cap together, as the volume rows' labels are.
        ui.VibrationLabel = Label("VibrationLabel", panel, new Vector2(-200f, 630f), new Vector2(400f, 100f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);
        var vibration = Toggle("VibrationButton", panel, new Vector2(220f, 605f), new Vector2(300f, 130f), OnCap, OffCap);
        ui.VibrationButton = vibration;
        vibration.ContentsOfOn = Label("On", vibration.Cap!.rectTransform, Vector2.Zero, new Vector2(280f, 110f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate).gameObject;
        vibration.ContentsOfOff = Label("Off", vibration.Cap!.rectTransform, Vector2.Zero, new Vector2(280f, 110f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate).gameObject;
        vibration.ContentsOfOn.GetComponent<Text>()!.text = "ON";
        vibration.ContentsOfOff.GetComponent<Text>()!.text = "OFF";

        ui.MusicLabel = Label("MusicLabel", panel, new Vector2(-200f, 480f), new Vector2(400f, 100f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);
        ui.MusicVolume = Stepper("MusicVolume", panel, new Vector2(220f, 480f));
        ui.EffectsLabel = Label("EffectsLabel", panel, new Vector2(-200f, 350f), new Vector2(400f, 100f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);
        ui.EffectsVolume = Stepper("EffectsVolume", panel, new Vector2(220f, 350f));

        ui.DifficultyLabel = Label("DifficultyLabel", panel, new Vector2(0f, 230f), new Vector2(800f, 100f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);
        ui.DifficultyTab = Tabs("DifficultyTab", panel, 85f, SettingUI.DifficultyTabTexts.Length, ui.DifficultyTabLabels);

        ui.QualityLabel = Label("QualityLabel", panel, new Vector2(0f, -45f), new Vector2(800f, 100f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);
        ui.QualityTab = Tabs("QualityTab", panel, -190f, SettingUI.QualityTabTexts.Length, ui.QualityTabLabels);

        ui.LanguageLabel = Label("LanguageLabel", panel, new Vector2(0f, -320f), new Vector2(800f, 100f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);
        ui.LanguageTab = Tabs("LanguageTab", panel, -465f, LangLocalizer.Languages.Count, ui.LanguageTabLabels);

        var back = Effect<EffectButton>("BackButton", panel, new Vector2(0f, -680f), new Vector2(420f, 140f));
        back.SetColor(BackCap);
        ui.BackButton = back;
        back.isBackButton = true;
        ui.BackLabel = Label("BackLabel", back.Cap!.rectTransform, Vector2.Zero, new Vector2(400f, 120f), LabelSize,
            TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate);

        // Small, under the back button: which build a player reports a problem against.
        Label("Version", panel, new Vector2(0f, -790f), new Vector2(820f, 48f), 30, TextAnchor.MiddleCenter, VersionColor,
            text: $"Korvalo {Application.version}", verticalOverflow: VerticalWrapMode.Truncate);
        return ui;
    }

    /// <summary>A minus button, ten segments and a plus button, 420 wide in all.</summary>
    static VolumeStepper Stepper(string name, RectTransform panel, Vector2 position)
    {
        var row = Rect(name, panel, position, new Vector2(420f, 110f));
        var stepper = row.gameObject.AddComponent<VolumeStepper>();
        stepper.Minus = StepButton("Minus", row, -160f, "-");
        stepper.Plus = StepButton("Plus", row, 160f, "+");
        stepper.OnColor = TabOnCap;
        stepper.OffColor = OffCap;
        const float Segment = 18f, Gap = 4f;
        float left = -(VolumeStepper.MaxStep * (Segment + Gap) - Gap) / 2f + Segment / 2f;
        for (int i = 0; i < VolumeStepper.MaxStep; i++)
        {
            // Rising bars: each step a little taller, as a volume reads.
            float h = 30f + 5f * i;
            var seg = Rect($"Step{i}", row, new Vector2(left + i * (Segment + Gap), (h - 80f) / 2f), new Vector2(Segment, h));
            var image = seg.gameObject.AddComponent<Image>();
            image.cornerRadius = 4f;
            image.raycastTarget = false;
            stepper.Segments.Add(image);
        }
        return stepper;
    }

    static EffectButton StepButton(string name, RectTransform row, float x, string sign)
    {
        var size = new Vector2(96f, 90f);
        var button = Effect<EffectButton>(name, row, new Vector2(x, -15f), size);
        // A shallower cap than the big buttons': the row is short.
        button.Depth = 30f;
        button.Cap!.transform.localPosition = new Vector3(0f, button.Depth, 0f);
        button.SetColor(BackCap);
        Label("Sign", button.Cap!.rectTransform, Vector2.Zero, size, 64, TextAnchor.MiddleCenter, TextColor, text: sign,
            verticalOverflow: VerticalWrapMode.Truncate);
        return button;
    }

    static ButtonTabController Tabs(string name, RectTransform panel, float y, int count, List<Text> labels)
    {
        var row = Rect(name, panel, new Vector2(0f, y), new Vector2(840f, 160f));
        var tabs = row.gameObject.AddComponent<ButtonTabController>();
        for (int i = 0; i < count; i++)
        {
            // Centred on the panel whatever their number.
            float x = (i - (count - 1) / 2f) * TabPitch;
            var tab = Toggle($"Tab{i}", row, new Vector2(x, 0f), TabSize, TabOnCap, OffCap);
            tabs.buttons.Add(tab);
            labels.Add(Label("Label", tab.Cap!.rectTransform, Vector2.Zero, TabSize - new Vector2(20f, 20f), 48,
                TextAnchor.MiddleCenter, TextColor, verticalOverflow: VerticalWrapMode.Truncate));
        }
        return tabs;
    }

    static EffectButtonToggle Toggle(string name, RectTransform parent, Vector2 position, Vector2 size, Color onCap, Color offCap)
    {
        var toggle = Effect<EffectButtonToggle>(name, parent, position, size);
        toggle.OnColorCap = onCap;
        toggle.OnColorBase = Darker(onCap);
        toggle.OffColorCap = offCap;
        toggle.OffColorBase = Darker(offCap);
        toggle.ChangeContents(false);
        return toggle;
    }

    /// <summary>A base image carrying the button, with a cap of the same size raised by the button's depth.</summary>
    static T Effect<T>(string name, RectTransform parent, Vector2 position, Vector2 size) where T : EffectButton, new()
    {
        var rect = Rect(name, parent, position, size);
        var baseImage = rect.gameObject.AddComponent<Image>();
        baseImage.cornerRadius = 24f;
        var button = rect.gameObject.AddComponent<T>();
        button.Base = baseImage;
        var cap = Rect("Cap", rect, Vector2.Zero, size);
        var capImage = cap.gameObject.AddComponent<Image>();
        capImage.cornerRadius = 24f;
        capImage.raycastTarget = false;
        cap.localPosition = new Vector3(0f, button.Depth, 0f);
        button.Cap = capImage;
        button.SetColor(Color.white);
        return button;
    }

    static Color Darker(Color c) => c - Color.white * 0.2f + Color.blue * 0.13f + new Color(0f, 0f, 0f, 0.07f);
}
