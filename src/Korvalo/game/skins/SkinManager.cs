using System.Collections;
using Velmora.Storages;
using Velmora.User;
using CatalogueManager = Velmora.User.SkinManager;

/// <summary>
/// Turns the catalogue's selected "Character" entry into the player's model, keeps the player's body colour,
/// dresses the bots at random and plays the change animation of the copy shown on the title screen.
/// </summary>
public sealed class SkinManager : SingletonBehaviour<SkinManager>
{
    public const string CharacterPart = "Character";
    public const string StoreName = "SkinManagerSetting";
    public const string SelectedColorKey = "selectedColor";

    public PlayerStateController? PlayerState;

    /// <summary>Holder of the copy of the player's model on the title screen.</summary>
    public Transform? TitleSkinViewer;

    /// <summary>The bot skins.</summary>
    public Prefab<Model>[] SkinTemplates = [];

    /// <summary>The palette: bot colours and the colour buttons of the skin screen.</summary>
    public Color[] Colors = [];

    KeyValueStore? kvs;
    Coroutine? changeAnimation;

    KeyValueStore Kvs => kvs ??= KeyValueStore.Get(StoreName);

    protected override void Start()
    {
        var model = GetSelectedSkin();
        var color = GetSelectedColor(model.GetColor());
        ChangeSkin(model, color);
    }

    /// <summary>A new instance of the selected entry's model, or of the first entry's when it has none.</summary>
    public Model GetSelectedSkin()
    {
        var catalogue = CatalogueManager.Instance;
        if (catalogue.GetSelectedSkin(CharacterPart)?.Obj is SkinData { SkinTemplate: { } template })
            return Instantiate(template);
        var group = catalogue.GetSkinGroup(CharacterPart);
        if (group is null || group.Skins.Count == 0 || group.Skins[0].Obj is not SkinData { SkinTemplate: { } first })
            throw new InvalidOperationException("the skin catalogue needs a group \"Character\" whose first entry has a model template");
        return Instantiate(first);
    }

    /// <summary>The stored body colour, or <paramref name="defColor"/> when none is stored.</summary>
    public Color GetSelectedColor(Color defColor)
    {
        if (!Kvs.HasKey(SelectedColorKey)) return defColor;
        var stored = Kvs.Get<Color>(SelectedColorKey);
        // An unreadable value comes back as the empty colour (already logged): keep the model's own.
        return stored == default ? defColor : stored;
    }

    /// <summary>Colours the model, gives it to the player and shows it on the title screen.</summary>
    public void ChangeSkin(Model model, Color color)
    {
        ArgumentNullException.ThrowIfNull(model);
        model.SetColor(color);
        PlayerState?.ChangeSkin(model);
        // A change made while the last one is still animating takes over from it; two copies never share the viewer.
        if (changeAnimation is not null) StopCoroutine(changeAnimation);
        TitleSkinViewer?.DOKill();
        changeAnimation = StartCoroutine(SkinChangeAnimation(model));
    }

    /// <summary>Records the player's choice: the catalogue selection (refused for a locked entry) and the colour.</summary>
    public void SelectSkin(Skin skin, Color color)
    {
        CatalogueManager.Instance.SelectSkin(skin);
        Kvs.Set(SelectedColorKey, color);
        Kvs.Save();
    }

    /// <summary>A random bot model: the template first, then the colour, each drawn on its own.</summary>
    public Model GetRandomSkin()
    {
        int skinIndex = Random.Range(0, SkinTemplates.Length);
        int colorIndex = Random.Range(0, Colors.Length);
        return GetSkin(skinIndex, colorIndex);
    }

    public Model GetSkin(int skinIndex, int colorIndex)
    {
        var model = Instantiate(SkinTemplates[skinIndex]);
        model.SetColor(Colors[colorIndex]);
        return model;
    }

    /// <summary>The palette colour at <paramref name="idx"/>, wrapping around in both directions.</summary>
    public Color GetColorByIndex(int idx)
    {
        int n = Colors.Length;
        return Colors[((idx % n) + n) % n];
    }

    IEnumerator SkinChangeAnimation(Model model)
    {
        var viewer = TitleSkinViewer;
        if (viewer is null) yield break;
        var shown = FirstShownChild(viewer);
        if (shown is null)
        {
            yield return new WaitForSeconds(0.3f);
        }
        else
        {
            viewer.DOScaleY(0f, 0.3f).AddTo(this).SetEase(Ease.InCubic);
            viewer.DOScaleX(0f, 0.3f).AddTo(this).SetEase(Ease.InCubic);
            viewer.DOScaleZ(0f, 0.3f).AddTo(this).SetEase(Ease.InCubic);
            yield return new WaitForSeconds(0.3f);
            Destroy(shown.gameObject);
        }
        if (model.isDestroyed) yield break;
        var copy = Instantiate(model.gameObject, viewer).GetComponent<Model>();
        copy?.SetColor(model.GetColor());
        viewer.DOScaleY(1f, 1.3f).AddTo(this).SetEase(Ease.OutElastic);
        viewer.DOScaleX(1f, 0.7f).AddTo(this).SetEase(Ease.OutQuint);
        viewer.DOScaleZ(1f, 0.7f).AddTo(this).SetEase(Ease.OutQuint);
        yield return new WaitForSeconds(0.4f);
        changeAnimation = null;
    }

    // A copy destroyed this frame is still a child until the frame ends; it no longer counts.
    static Transform? FirstShownChild(Transform viewer)
    {
        for (int i = 0; i < viewer.childCount; i++)
        {
            var child = viewer.GetChild(i);
            if (!child.isDestroyed) return child;
        }
        return null;
    }
}
