namespace Skyherd.Engine.Assets;

/// <summary>What a content file holds, which decides how references inside it are found.</summary>
internal enum ContentFileKind
{
    /// <summary>Scenes/&lt;Name&gt;.json: root objects; paths start at a root's name.</summary>
    Scene,

    /// <summary>Templates/&lt;Name&gt;.json: one root object; paths are relative to it.</summary>
    Template,

    /// <summary>Resources/&lt;path&gt;.json: one asset, no objects.</summary>
    Asset,
}
