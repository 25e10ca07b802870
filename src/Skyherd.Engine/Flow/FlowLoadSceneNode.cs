namespace Skyherd.Engine.Flow;

/// <summary>
/// Entering it loads a scene in single mode at the end of the frame: <see cref="sceneName"/>, or the active scene
/// again when the name is empty. The flow stays on this node (the load normally replaces the graph's scene).
/// </summary>
public sealed class FlowLoadSceneNode : FlowNode
{
    /// <summary>The scene to load; empty reloads the active scene.</summary>
    public string sceneName = string.Empty;

    public override void OnEnter(FlowGraph graph, FlowNode? previous, FlowConnection? via)
    {
        var name = sceneName.Length > 0 ? sceneName : Scenes.ActiveScene?.Name;
        if (!string.IsNullOrEmpty(name))
        {
            Scenes.LoadScene(name);
        }
    }

    public override void CopyFrom(FlowNode other)
    {
        base.CopyFrom(other);
        sceneName = ((FlowLoadSceneNode)other).sceneName;
    }
}
