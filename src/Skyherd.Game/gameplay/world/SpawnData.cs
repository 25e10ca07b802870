using Skyherd.Engine;

/// <summary>One kind of object a spawner creates: a template and how many copies at level start.</summary>
[Serializable]
public sealed class SpawnData
{
    public SceneObject? objectTemplate;

    public int count;
}
