using Skyherd.Engine;

namespace Kestrix.Miscellaneous;

/// <summary>
/// Marks a scene object meant only for development (the design panel, cheats). In a release build it switches its
/// object off before any ordinary component of the scene is created, so nothing on it or below it ever runs; in a
/// development build the object stays as the scene has it.
/// </summary>
[ExecutionOrder(-100000)]
public sealed class DebugMark : Component
{
    /// <summary>True in a development build (compiled for debugging); tools and tests may switch it for a run.</summary>
    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    protected override void OnCreate()
    {
        if (!IsDevelopmentBuild)
        {
            SceneObject.SetActive(false);
        }
    }
}
