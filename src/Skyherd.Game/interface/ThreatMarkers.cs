using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Points at danger the player cannot see: for every satellite that is locking on to the saucer
/// (<see cref="SatelliteWarning.IsWarning"/>) and every rocket in flight whose body is off the screen (or behind
/// the camera), a marker sits at the screen's edge in its direction, coloured like the satellite's warning (a rocket
/// is red) and pulsing. Markers are copies of <see cref="marker"/> (an inactive child with an image and a label),
/// made on creation; nothing is allocated per frame. The edges keep clear of <see cref="margins"/> (left, top,
/// right, bottom, in canvas units) so markers never sit under the HUD. Put it on a full-screen element of the
/// game's canvas.
/// </summary>
[ExecutionOrder(-5)]
public sealed class ThreatMarkers : Component
{
    /// <summary>The element copied for each marker.</summary>
    public RectTransform? marker;

    /// <summary>How many markers can show at once.</summary>
    public int poolSize = 6;

    /// <summary>Distances kept from the left, top, right and bottom edges, in canvas units.</summary>
    public Vector4 margins = new(70f, 300f, 70f, 230f);

    /// <summary>A rocket's marker colour.</summary>
    public UiColor rocketColor = new(1f, 0.2f, 0.15f, 1f);

    private readonly List<(RectTransform Rect, Image? Image, Label? Label)> _markers = [];
    private Canvas? _canvas;
    private int _shown;

    /// <summary>How many markers show now.</summary>
    public int ShownCount => _shown;

    /// <summary>Marker <paramref name="index"/> (0 .. <see cref="ShownCount"/> − 1): its centre in canvas units.</summary>
    public Vector2 MarkerPosition(int index) => _markers[index].Rect.anchoredPosition;

    protected override void OnCreate()
    {
        _canvas = GetComponentInParent<Canvas>();
        if (marker is null)
        {
            return;
        }

        marker.SceneObject.SetActive(false);
        for (var i = 0; i < Math.Max(poolSize, 1); i++)
        {
            var copy = EngineObject.Instantiate(marker.SceneObject, Transform);
            _markers.Add((copy.GetComponent<RectTransform>()!, copy.GetComponent<Image>(), copy.GetComponent<Label>()));
        }
    }

    protected override void OnAfterFrame()
    {
        _shown = 0;
        var camera = Camera.Main;
        if (camera is not null && camera.IsReady && _canvas is not null)
        {
            var warnings = SatelliteWarning.Live;
            for (var i = 0; i < warnings.Count; i++)
            {
                var warning = warnings[i];
                if (warning.IsWarning)
                {
                    var c = warning.CurrentColor;
                    Show(camera, warning.Transform.Position, new UiColor(c.X, c.Y, c.Z, 1f), 6f + (18f * warning.Progress));
                }
            }

            var saucer = PlayerInstance.Instance?.GetComponent<PlayerMove>();
            if (saucer is not { IsHalted: true })
            {
                var rockets = RocketImpact.Live;
                for (var i = 0; i < rockets.Count; i++)
                {
                    Show(camera, rockets[i].Body.Position, rocketColor, 24f);
                }
            }
        }

        for (var i = 0; i < _markers.Count; i++)
        {
            var active = i < _shown;
            if (_markers[i].Rect.SceneObject.ActiveSelf != active)
            {
                _markers[i].Rect.SceneObject.SetActive(active);
            }
        }
    }

    /// <summary>Places the next marker at the edge towards <paramref name="world"/> when that point is off the screen.</summary>
    private void Show(Camera camera, Vector3 world, UiColor color, float pulseRate)
    {
        if (_shown >= _markers.Count)
        {
            return;
        }

        var input = GameEngine.Require().Input;
        var width = (float)input.ScreenWidth;
        var height = (float)input.ScreenHeight;
        var screen = camera.WorldToScreenPoint(world, width, height);
        if (screen.Z > 0f && screen.X >= 0f && screen.X <= width && screen.Y >= 0f && screen.Y <= height)
        {
            return;
        }

        // From the saucer on the screen (where the player looks, and where a satellite's beam ends) towards the
        // point, away from it when the point is behind the camera, out to the edge of the area inside the margins.
        var scale = _canvas!.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        var size = new Vector2(width, height) / scale;
        var min = new Vector2(margins.X, margins.Y);
        var max = new Vector2(MathF.Max(size.X - margins.Z, min.X + 1f), MathF.Max(size.Y - margins.W, min.Y + 1f));
        var origin = (min + max) * 0.5f;
        if (PlayerInstance.Instance is { } saucer && camera.WorldToScreenPoint(saucer.Transform.Position, width, height) is { Z: > 0f } s)
        {
            origin = Vector2.Clamp(new Vector2(s.X, s.Y) / scale, min, max);
        }

        var direction = (new Vector2(screen.X, screen.Y) / scale) - origin;
        if (screen.Z <= 0f)
        {
            direction = (new Vector2(width - screen.X, height - screen.Y) / scale) - origin;
        }

        if (direction.LengthSquared() < 1e-6f)
        {
            direction = new Vector2(0f, -1f);
        }

        var reachX = direction.X > 1e-6f ? (max.X - origin.X) / direction.X : direction.X < -1e-6f ? (min.X - origin.X) / direction.X : float.MaxValue;
        var reachY = direction.Y > 1e-6f ? (max.Y - origin.Y) / direction.Y : direction.Y < -1e-6f ? (min.Y - origin.Y) / direction.Y : float.MaxValue;
        var reach = MathF.Max(MathF.Min(reachX, reachY), 0f);
        var at = origin + (direction * reach);
        var (rect, image, label) = _markers[_shown++];
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = at;
        var pulse = 0.75f + (0.25f * MathF.Sin(Time.UnscaledTime * pulseRate));
        if (image is not null)
        {
            image.color = new UiColor(color.r, color.g, color.b, 0.95f * pulse);
        }

        if (label is not null)
        {
            label.color = UiColor.White;
        }
    }
}
