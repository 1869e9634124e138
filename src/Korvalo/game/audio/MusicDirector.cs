/// <summary>
/// Chooses the music by state: the title loop on the title and the menus around it, the match loop from the
/// count-down on (its urgency follows the field, set where the field shrinks or breaks), the victory or defeat
/// stinger when the match ends, and the title loop again under the result screens.
/// </summary>
public sealed class MusicDirector : Component
{
    /// <summary>Crossfade between the title and match loops, in seconds.</summary>
    public float crossfadeSeconds = 1.5f;

    /// <summary>The title loop's slower return under the result screens, while a stinger may still ring.</summary>
    public float resultFadeSeconds = 4f;

    protected override void Start()
    {
        StateManager.Title.OnStart.Subscribe(this, static (_, d) => d.Title(d.crossfadeSeconds)).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, d) =>
        {
            Audio.MusicIntensity = 0f;
            Audio.PlayMusic(Sfx.Id(SoundCue.MatchMusic), Sfx.Id(SoundCue.MatchMusicLayer), d.crossfadeSeconds);
        }).AddTo(this);
        StateManager.Success.OnStart.Subscribe(static _ => Audio.PlayStinger(Sfx.Id(SoundCue.Victory))).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(static _ => Audio.PlayStinger(Sfx.Id(SoundCue.Defeat))).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, d) => d.Title(d.resultFadeSeconds)).AddTo(this);
        // A state reached before this component started (the title of the first frame) still gets its music.
        if (StateManager.HasInstance && StateManager.Instance.NowStateIs(StateManager.Title)) Title(crossfadeSeconds);
    }

    void Title(float fade) => Audio.PlayMusic(Sfx.Id(SoundCue.TitleMusic), SoundId.None, fade);
}
