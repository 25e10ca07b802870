using Kestrix.Systems.Debugging;
using Skyherd.Engine.Assets;

namespace Kestrix.Systems.Sound;

/// <summary>The sound system's designer data: the effects queue's timing, the music fades, and the tables of effects and tracks.</summary>
public sealed class SoundSettings : KestrixSystemSettings<SoundSettings>, IContentChecked
{
    /// <summary>Минимальная задержка между двумя звуками</summary>
    public float minFXLatency = 0.1f;

    /// <summary>
    /// Максимальная задержка между двумя звуками. Если запрос на звук был в момент времени Х, а его очередь наступила
    /// только к Х+maxFXLatency, то звук воспроизведен не будет
    /// </summary>
    public float maxFXLatency = 0.5f;

    /// <summary>Длительность фейда затухания музыки</summary>
    public float musicFadeOutLength = 1.5f;

    /// <summary>Минимальное значение громкости музыки на котором заканчивается фейд и включается следующая композиция</summary>
    public float minFadeVolumeMultiplier = 0.2f;

    /// <summary>Звуковые эффекты</summary>
    public List<SoundElement> sounds = [];

    /// <summary>Музыкальные композиции</summary>
    public List<MusicElement> music = [];

    /// <inheritdoc />
    public override bool ValidateAll
        => valueChanged
        && ValidateStringsBase(sounds, static e => e?.name) && ValidateDuplicateBase(sounds, static e => e?.name)
        && ValidateStringsBase(music, static e => e?.name) && ValidateDuplicateBase(music, static e => e?.name);

    /// <summary>The first element of <see cref="sounds"/> whose name hashes to <paramref name="soundType"/>; else an error line and null.</summary>
    public SoundElement? GetSoundElement(Sound soundType)
    {
        foreach (var element in sounds)
        {
            if (element is not null && Kestrix.Miscellaneous.NameHash.Of(element.name) == (int)soundType)
            {
                return element;
            }
        }

        DebugSystem.LogError($"SoundSettings - Не найден звук типа {soundType}!");
        return null;
    }

    /// <summary>The first element of <see cref="music"/> whose name hashes to <paramref name="musicType"/>; else an error line and null.</summary>
    public MusicElement? GetMusicElement(Music musicType)
    {
        foreach (var element in music)
        {
            if (element is not null && Kestrix.Miscellaneous.NameHash.Of(element.name) == (int)musicType)
            {
                return element;
            }
        }

        DebugSystem.LogError($"SoundSettings - Не найдена музыка типа {musicType}!");
        return null;
    }

    /// <summary>A fade must take some time: its rate is one over its length.</summary>
    public void CheckContent(ContentReadContext context)
    {
        if (!(musicFadeOutLength > 0f))
        {
            throw context.FieldError(nameof(musicFadeOutLength), $"must be more than 0 seconds, got {musicFadeOutLength}");
        }
    }
}
