namespace Skyherd.Engine;

public sealed partial class Transform
{
    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the
    /// local values are kept. A null parent makes it a root of the parent's scene. Active-state changes that follow
    /// run their lifecycle steps.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (Parent is null)
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene))
            {
                SetSceneRecursive(parent.SceneObject.Scene);
            }
        }

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? System.Numerics.Vector3.One;
            _localScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }

        SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Moves this root object (and its subtree) to another scene, keeping it a root.</summary>
    internal void MoveRootToScene(Scene scene)
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("Only root objects move between scenes.");
        }

        SceneObject.Scene.RemoveRoot(SceneObject);
        SetSceneRecursive(scene);
        scene.AddRoot(SceneObject);
    }

    private void SetSceneRecursive(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>Position among the parent's children (or the scene's roots).</summary>
    public int GetSiblingIndex()
        => Parent is null ? SceneObject.Scene.IndexOfRoot(SceneObject) : Parent._children.IndexOf(this);

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a slash-separated path of child names; null when any step is missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.SceneObject.IsDestroyed && string.Equals(child.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Links this root under <paramref name="parent"/> of the same scene without lifecycle steps (building copies).</summary>
    internal void SetParentWithoutLifecycle(Transform parent)
    {
        SceneObject.Scene.RemoveRoot(SceneObject);
        LinkUnder(parent);
    }

    /// <summary>Makes a transform that is in no list yet the last child of <paramref name="parent"/>, without lifecycle steps.</summary>
    internal void LinkUnder(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }
}
