using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Routines;
using Skyherd.Engine.UI;

/// <summary>
/// The level's sound around the screens: the level's music from the moment the level is created, the rocket's
/// hit on defeat, and the jingle and music of the win and lose screens when those views appear. Every button
/// press in the loaded scenes clicks.
/// </summary>
public sealed class LevelSounds : Component
{
    public Music levelMusic = Music.Level;

    public Music winMusic = Music.Win;

    public Music loseMusic = Music.Lose;

    /// <summary>The win screen's view; its appearance plays <see cref="winSound"/> and <see cref="winMusic"/>.</summary>
    public SceneObject? winView;

    /// <summary>The lose screen's view; its appearance plays <see cref="loseSound"/> and <see cref="loseMusic"/>.</summary>
    public SceneObject? loseView;

    public Sound winSound = Sound.Win;

    public Sound loseSound = Sound.Lose;

    public Sound defeatSound = Sound.RocketHit;

    public Sound clickSound = Sound.UiClick;

    /// <summary>Seconds (real time) between the defeat's hit and the lose jingle, so the two do not mask each other.</summary>
    public float loseSoundDelay = 0.5f;

    private bool _winShown;
    private bool _loseShown;

    protected override void OnCreate()
    {
        SoundSystem.Instance?.PlayMusic(levelMusic);
        GlobalEventsSystem.Instance?.Subscribe(GlobalEventType.Defeat, OnDefeat);
        Button.AnyClicked += OnClick;
    }

    protected override void OnFrame()
    {
        var win = winView is not null && winView.ActiveInHierarchy;
        if (win && !_winShown)
        {
            SoundSystem.Instance?.PlaySound(winSound);
            SoundSystem.Instance?.PlayMusic(winMusic);
        }

        var lose = loseView is not null && loseView.ActiveInHierarchy;
        if (lose && !_loseShown)
        {
            StartRoutine(LoseJingle());
            SoundSystem.Instance?.PlayMusic(loseMusic);
        }

        _winShown = win;
        _loseShown = lose;
    }

    protected override void OnDestroyed()
    {
        GlobalEventsSystem.Instance?.Unsubscribe(GlobalEventType.Defeat, OnDefeat);
        Button.AnyClicked -= OnClick;
    }

    private System.Collections.IEnumerator LoseJingle()
    {
        yield return new WaitRealSeconds(loseSoundDelay);
        SoundSystem.Instance?.PlaySound(loseSound);
    }

    private void OnDefeat() => SoundSystem.Instance?.PlaySound(defeatSound);

    private void OnClick(Button button, ButtonClickKind kind)
    {
        if (kind == ButtonClickKind.Click)
        {
            SoundSystem.Instance?.PlaySoundUnscaled(clickSound);
        }
    }
}
