using Skyherd.Engine;
using Skyherd.Engine.Rendering;

/// <summary>
/// Shows the saucer's beam while the magnet is on: the mesh renderer on its object is visible from the moment the
/// saucer's <see cref="PlayerMove.OnMagnite"/> says on, and hidden when it says off. The beam starts on.
/// </summary>
public sealed class BeamVisual : Component
{
    private PlayerMove? _move;
    private MeshRenderer? _renderer;

    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>();
        _move = GetComponentInParent<PlayerMove>();
        if (_renderer is null || _move is null)
        {
            Skyherd.Engine.Logging.Log.Error($"BeamVisual on '{Name}' needs a MeshRenderer on its object and a PlayerMove above it.");
            return;
        }

        _renderer.visible = true;
        _move.OnMagnite += Show;
    }

    protected override void OnDestroyed()
    {
        if (_move is not null)
        {
            _move.OnMagnite -= Show;
        }
    }

    private void Show(bool on)
    {
        if (_renderer is not null)
        {
            _renderer.visible = on;
        }
    }
}
