using Kestrix.Miscellaneous;

/// <summary>The designers' list of trigger names ("Settings/Ai/AiTriggersSettings"); nothing reads it while the game runs.</summary>
public sealed class AiTriggersSettings : StaticSettingsAsset<AiTriggersSettings>
{
    /// <summary>Список возможных триггеров</summary>
    public List<string> triggersList = [];
}
