using Skyherd.Engine;

/// <summary>Switches a unit's graph on when it is created (by default) and lets code swap graphs.</summary>
public sealed class AiAgent : Component
{
    /// <summary>Инициализировать при запуске</summary>
    public bool enableOnAwake = true;

    /// <summary>The graph the agent runs.</summary>
    [NonSerialized]
    public AiGraph? currentAiGraph;

    /// <summary>Runs <paramref name="aiGraph"/>, switching a different one off first; a graph already running stays as it is.</summary>
    public void Enable(AiGraph? aiGraph)
    {
        if (!EngineObject.Exists(aiGraph))
        {
            return;
        }

        if (EngineObject.Exists(currentAiGraph) && !ReferenceEquals(currentAiGraph, aiGraph))
        {
            currentAiGraph.Disable();
        }

        currentAiGraph = aiGraph;
        aiGraph.Enable();
    }

    /// <summary>Switches the current graph off; the agent still names it.</summary>
    public void Disable()
    {
        if (EngineObject.Exists(currentAiGraph))
        {
            currentAiGraph.Disable();
        }
    }

    protected override void OnCreate()
    {
        if (enableOnAwake)
        {
            currentAiGraph = GetComponent<AiGraph>();
            if (currentAiGraph is not null)
            {
                Enable(currentAiGraph);
            }
        }
    }
}
