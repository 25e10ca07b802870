using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// The sound and music switches on screen: two toggles that show and set <see cref="SoundSystem.SoundOn"/> and
/// <see cref="SoundSystem.MusicOn"/> (and so the stored "SoundOn" and "MusicOn"), and two keys that flip them
/// (N for sound, M for music). Each toggle may name a mark shown while it is off. A flip clicks, when sound is on.
/// </summary>
public sealed class SoundTogglesUiController : Component
{
    public Toggle? soundToggle;

    public Toggle? musicToggle;

    /// <summary>Shown while sound is off (a strike over the icon); none is allowed.</summary>
    public UiGraphic? soundOffMark;

    /// <summary>Shown while music is off; none is allowed.</summary>
    public UiGraphic? musicOffMark;

    public Key soundKey = Key.N;

    public Key musicKey = Key.M;

    protected override void OnCreate()
    {
        if (soundToggle is not null)
        {
            soundToggle.OnValueChanged += SetSound;
        }

        if (musicToggle is not null)
        {
            musicToggle.OnValueChanged += SetMusic;
        }
    }

    protected override void OnEnable() => Show();

    protected override void OnFrame()
    {
        var keyboard = GameEngine.Require().Input.Keyboard;
        if (keyboard.IsDown(soundKey) && soundToggle is not null)
        {
            soundToggle.IsOn = !soundToggle.IsOn;
        }

        if (keyboard.IsDown(musicKey) && musicToggle is not null)
        {
            musicToggle.IsOn = !musicToggle.IsOn;
        }

        // Another screen (a pause menu) may switch them too: stay in step.
        Show();
    }

    protected override void OnDestroyed()
    {
        if (soundToggle is not null)
        {
            soundToggle.OnValueChanged -= SetSound;
        }

        if (musicToggle is not null)
        {
            musicToggle.OnValueChanged -= SetMusic;
        }
    }

    private void Show()
    {
        var sound = SoundSystem.Instance;
        var soundOn = sound?.SoundOn ?? false;
        var musicOn = sound?.MusicOn ?? false;
        soundToggle?.SetIsOnWithoutNotify(soundOn);
        musicToggle?.SetIsOnWithoutNotify(musicOn);
        if (soundToggle is not null)
        {
            soundToggle.interactable = sound is not null;
        }

        if (musicToggle is not null)
        {
            musicToggle.interactable = sound is not null;
        }

        if (EngineObject.Exists(soundOffMark))
        {
            soundOffMark.Enabled = !soundOn;
        }

        if (EngineObject.Exists(musicOffMark))
        {
            musicOffMark.Enabled = !musicOn;
        }
    }

    private void SetSound(bool on)
    {
        if (SoundSystem.Instance is { } sound)
        {
            sound.SoundOn = on;
            sound.PlaySoundUnscaled(Sound.UiClick);
        }

        Show();
    }

    private void SetMusic(bool on)
    {
        if (SoundSystem.Instance is { } sound)
        {
            sound.MusicOn = on;
            sound.PlaySoundUnscaled(Sound.UiClick);
        }

        Show();
    }
}
