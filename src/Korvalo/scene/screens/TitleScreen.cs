using static Korvalo.Engine.Widgets;
using static ScreenKit;
using static ScreenPalette;

/// <summary>
/// The title: the logo (a decoration that stays up through the matching screen), the nickname field with the
/// random-name and settings buttons along the top, the skin and life-saver buttons, the start button, and the
/// start-up blind that covers everything until the first title state.
/// </summary>
public static class TitleScreen
{
    // The logo sits just under the gauge's place, high enough that the tallest skin's pop-in stays below it.
    static readonly Vector2 LogoPosition = new(0f, 380f);
    static readonly Vector2 LogoSize = new(900f, 170f);
    const int LogoFontSize = 140;

    const float lifeDrop = 140f;

    /// <summary>The logo on its own canvas under every screen; the title shows and hides it.</summary>
    public static GameObject BuildDecoration(Transform? uiRoot)
    {
        var layer = CanvasLayer("TitleScene", Screens.TitleSceneOrder, uiRoot);
        var scene = Layer("TitleDecoration", layer);
        var logo = Label("Logo", scene, LogoPosition, LogoSize, LogoFontSize, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        LocalizedText.Set(logo, "common.title");
        Outlined(logo, Ink, 5f);
        return scene.gameObject;
    }

    public static TitleUI Build(Transform screens, BallHolderController player, GameObject titleScene, Transform blindCanvas,
        out Button start, out Button skin)
    {
        var root = Layer("Title", screens);
        var title = root.gameObject.AddComponent<TitleUI>();
        title.Player = player;
        title.TitleScene = titleScene;
        title.randomNameList = RandomNames.List;
        title.extendLifeDropHeight = lifeDrop;

        // Nickname, random name and settings along the top.
        var fieldImage = Panel("NameField", root, new(-120f, 850f), new(640f, 120f), Color.white, 28f);
        var field = fieldImage.gameObject.AddComponent<InputField>();
        field.characterLimit = Screens.NameLengthLimit;
        var fieldText = Label("Text", fieldImage.transform, default, new(580f, 100f), 56, TextAnchor.MiddleLeft, Ink,
            horizontalOverflow: HorizontalWrapMode.Overflow);
        var placeholder = Label("Placeholder", fieldImage.transform, default, new(580f, 100f), 56, TextAnchor.MiddleLeft,
            Placeholder, FontStyle.Italic);
        field.textComponent = fieldText;
        field.placeholder = placeholder;
        title.PlayerNameField = field;
        title.textNameFieldPlaceHolder = placeholder;
        field.onEndEdit.AddListener(title.OnEndEditName);

        title.randNameButton = IconButton("RandomName", root, new(270f, 850f), new(120f, 120f), Secondary, ScreenArt.Dice, 84f, cornerRadius: 36f);
        title.OpenSettingButton = IconButton("Settings", root, new(440f, 850f), new(120f, 120f), Quiet, ScreenArt.Gear, 84f, cornerRadius: 36f);

        // Skin and life saver side by side, start below.
        skin = PillButton("SkinButton", root, new(-260f, -480f), new(380f, 150f), Secondary, 60, out var skinLabel);
        title.textSkinButton = skinLabel;
        var badge = Panel("NewSkinBadge", skin.transform, new(170f, 62f), new(56f, 56f), Badge, 28f);
        badge.raycastTarget = false;
        title.hasNewSkinIcon = badge.gameObject;
        skin.onClick.AddListener(title.OnClickSkinButton);

        var reward = PillButton("LifeSaverReward", root, new(260f, -480f), new(380f, 150f), Reward, 40, out var rewardLabel);
        title.textGetLifeSaver = rewardLabel;
        Icon("Video", reward.transform, new(-80f, 0f), new(110f, 110f), ScreenArt.Video);
        Icon("LifeSaver", reward.transform, new(70f, 0f), new(120f, 120f), ScreenArt.LifeSaver);
        title.PreviousRewardButton = reward;

        var life = Rect("ExtendLife", root, new(260f, -480f), new(380f, 150f));
        Icon("LifeSaver", life, new(-90f, 0f), new(140f, 140f), ScreenArt.LifeSaver);
        var lifeLabel = Label("Label", life, new(90f, 0f), new(220f, 80f), 38, TextAnchor.MiddleLeft, Color.white, FontStyle.Bold,
            minFontSize: 24);
        LocalizedText.Set(lifeLabel, "common.lifesaver");
        Outlined(lifeLabel, Ink, 3f);
        title.ExtendLifeViewer = life.gameObject;

        start = PillButton("StartButton", root, new(0f, -720f), new(720f, 200f), Primary, 92, out var startLabel);
        title.textStartButton = startLabel;
        startLabel.fontStyle = FontStyle.Bold;
        start.onClick.AddListener(title.OnClickStartButton);
        start.isDefaultFocus = true;

        // The blind covers everything until the first title state.
        var blind = Backdrop("Blind", blindCanvas, Navy);
        var blindLogo = Label("Logo", blind.transform, LogoPosition, LogoSize, LogoFontSize, TextAnchor.MiddleCenter, Color.white, FontStyle.Bold);
        LocalizedText.Set(blindLogo, "common.title");
        title.Blind = blind;
        return title;
    }
}
