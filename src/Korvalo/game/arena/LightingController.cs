/// <summary>
/// Gives the arena a day, evening or night look; the look changes every two finished matches, starting from the
/// stored play count.
/// </summary>
public sealed class LightingController : SingletonBehaviour<LightingController>
{
    public enum LightTime
    {
        Day = 0,
        Evening = 1,
        Night = 2,
    }

    /// <summary>One look: its extra scene object (stars, a sunset backdrop) and its colours.</summary>
    [Serializable]
    public sealed class LightSetting
    {
        public GameObject? MiscObjecs;
        public Color SunColor = Color.white;
        public Color SeaColor = Color.blue;
        public Color Ambient = Color.grey;
        /// <summary>Where sky meets sea: the far sea fades into it.</summary>
        public Color Horizon = Color.grey;
    }

    // Matches per look.
    const int MatchesPerLook = 2;
    const int LookCount = 3;

    /// <summary>The sun.</summary>
    public Light? Light;

    /// <summary>The surrounding water; its shader reads "_SunColor" and "_Color".</summary>
    public Material? waterMaterial;

    public LightSetting Day = new();
    public LightSetting Evening = new();
    public LightSetting Night = new();

    /// <summary>Matches played since the last change of look, 0 or 1.</summary>
    public int playcount;

    /// <summary>The current look, 0..2.</summary>
    public int timeIndex;

    protected override void Start()
    {
        int p = PresentationLinks.PlayCount();
        playcount = Mathf.Mod(p, MatchesPerLook);
        timeIndex = Mathf.Mod(p, MatchesPerLook * LookCount) / MatchesPerLook;
        ChangeLighting((LightTime)timeIndex);
        StateManager.Back.OnEnd.Subscribe(this, static (_, c) => c.OnMatchFinished()).AddTo(this);
    }

    void OnMatchFinished()
    {
        playcount++;
        if (playcount < MatchesPerLook) return;
        playcount = 0;
        timeIndex = (timeIndex + 1) % LookCount;
        ChangeLighting((LightTime)timeIndex);
    }

    public void ChangeLighting(LightTime time)
    {
        var look = time switch
        {
            LightTime.Evening => Evening,
            LightTime.Night => Night,
            _ => Day,
        };
        if (Light is not null) Light.color = look.SunColor;
        RenderSettings.ambientLight = look.Ambient;
        RenderSettings.fogColor = look.Horizon;
        if (waterMaterial is not null)
        {
            waterMaterial.SetColor(Material.SunColorName, look.SunColor);
            waterMaterial.SetColor(Material.MainColorName, look.SeaColor);
        }
        // Others off first, so an object two looks share stays on.
        SetMisc(Day, look);
        SetMisc(Evening, look);
        SetMisc(Night, look);
        look.MiscObjecs?.SetActive(true);
    }

    static void SetMisc(LightSetting setting, LightSetting applied)
    {
        if (setting != applied) setting.MiscObjecs?.SetActive(false);
    }
}
