/// <summary>What a "Character" catalogue entry points at: the model template and whether its colour may change.</summary>
public sealed class SkinData : Velmora.User.ISkinAsset
{
    public string name { get; set; } = "";

    public Prefab<Model>? SkinTemplate;

    /// <summary>The skin screen offers the colour picker only for such skins.</summary>
    public bool CanChangeColor;

    public override string ToString() => name;
}
