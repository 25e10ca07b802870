using System.Globalization;
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Calls out every body the saucer takes: a "+coins" label (the level goal's coins per body) rises from the saucer
/// and fades, and takes that follow one another within <see cref="comboWindow"/> seconds count up a combo that
/// <see cref="comboLabel"/> shows ("Combo x3!") with a pop. The rising labels are copies of <see cref="callout"/>
/// (an element with a label and a canvas group), made once on creation and reused; a take allocates nothing once
/// each combo count has been shown once. Put it on a full-screen element of the game's canvas; the takes come from
/// the level's <see cref="LevelGoal"/>, found on the first frame.
/// </summary>
[ExecutionOrder(-5)]
public sealed class TakeCallouts : Component
{
    /// <summary>The element copied for each rising label (an inactive child with a label and a canvas group).</summary>
    public RectTransform? callout;

    /// <summary>How many rising labels can show at once.</summary>
    public int poolSize = 6;

    /// <summary>Seconds a rising label lives.</summary>
    public float riseDuration = 0.9f;

    /// <summary>How far it rises, in canvas units.</summary>
    public float riseDistance = 150f;

    /// <summary>
    /// Canvas units from the top that a rising label's centre stays below, so that it never covers the HUD along the
    /// top of the screen (in landscape the saucer sits close under it).
    /// </summary>
    public float topLimit = 210f;

    /// <summary>The label that shows the combo (its object is shown while a combo of two or more runs).</summary>
    public Label? comboLabel;

    /// <summary>Seconds after a take within which the next one continues the combo.</summary>
    public float comboWindow = 1.5f;

    private readonly List<Entry> _entries = [];
    private readonly List<string> _comboTexts = [];
    private LevelGoal? _goal;
    private Canvas? _canvas;
    private CanvasGroup? _comboGroup;
    private RectTransform? _comboRect;
    private Vector2 _comboBasePosition;
    private string _text = "+1";
    private int _next;
    private int _combo;
    private float _sinceTake = float.PositiveInfinity;

    /// <summary>The combo now: how many takes followed one another, each within the window of the one before (0 or 1: none).</summary>
    public int Combo => _combo;

    /// <summary>How many rising labels are showing now.</summary>
    public int ShowingCount
    {
        get
        {
            var showing = 0;
            foreach (var entry in _entries)
            {
                showing += entry.Age < riseDuration ? 1 : 0;
            }

            return showing;
        }
    }

    protected override void OnCreate()
    {
        _canvas = GetComponentInParent<Canvas>();
        if (callout is null)
        {
            return;
        }

        callout.SceneObject.SetActive(false);
        for (var i = 0; i < Math.Max(poolSize, 1); i++)
        {
            var copy = EngineObject.Instantiate(callout.SceneObject, Transform);
            _entries.Add(new Entry(copy.GetComponent<RectTransform>()!, copy.GetComponent<Label>(), copy.GetComponent<CanvasGroup>()));
        }

        if (comboLabel is not null)
        {
            _comboGroup = comboLabel.GetComponent<CanvasGroup>();
            _comboRect = comboLabel.GetComponent<RectTransform>();
            _comboBasePosition = _comboRect?.anchoredPosition ?? Vector2.Zero;
            comboLabel.SceneObject.SetActive(false);
        }
    }

    protected override void OnFirstFrame()
    {
        _goal = Scenes.FindFirst<LevelGoal>();
        if (_goal is null)
        {
            return;
        }

        _text = "+" + _goal.coinsPerBody.ToString(CultureInfo.InvariantCulture);
        _goal.onTakenChanged += OnTaken;
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.Exists(_goal))
        {
            _goal.onTakenChanged -= OnTaken;
        }
    }

    protected override void OnAfterFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        if (Time.TimeScale <= 0f)
        {
            dt = 0f;
        }

        _sinceTake += dt;
        if (_sinceTake > comboWindow)
        {
            _combo = 0;
        }

        UpdateCombo();
        var camera = Camera.Main;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Age >= riseDuration)
            {
                continue;
            }

            entry.Age += dt;
            var done = entry.Age >= riseDuration || camera is null;
            entry.Rect.SceneObject.SetActive(!done && Place(entry, camera!));
            _entries[i] = entry;
        }
    }

    private void OnTaken(int taken)
    {
        _combo = _sinceTake <= comboWindow ? _combo + 1 : 1;
        _sinceTake = 0f;
        var saucer = PlayerInstance.Instance;
        if (_entries.Count == 0 || saucer is null)
        {
            return;
        }

        var t = saucer.Transform;
        var index = _next;
        _next = (_next + 1) % _entries.Count;
        var entry = _entries[index];
        entry.World = t.Position + (t.Up * (1.2f * t.LocalScale.Y));
        entry.Age = 0f;
        if (entry.Label is not null)
        {
            entry.Label.Text = _text;
        }

        _entries[index] = entry;
        if (Camera.Main is { } camera)
        {
            entry.Rect.SceneObject.SetActive(Place(entry, camera));
        }

        if (_combo >= 2 && comboLabel is not null)
        {
            comboLabel.Text = ComboText(_combo);
            comboLabel.SceneObject.SetActive(true);
        }
    }

    /// <summary>Puts a rising label where its point shows on screen, risen and faded by its age; false when the point is behind the camera.</summary>
    private bool Place(Entry entry, Camera camera)
    {
        var input = GameEngine.Require().Input;
        var screen = camera.WorldToScreenPoint(entry.World, input.ScreenWidth, input.ScreenHeight);
        if (screen.Z <= 0f)
        {
            return false;
        }

        var scale = _canvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;
        var k = Math.Clamp(entry.Age / riseDuration, 0f, 1f);
        var rise = riseDistance * (1f - ((1f - k) * (1f - k)));
        entry.Rect.anchorMin = Vector2.Zero;
        entry.Rect.anchorMax = Vector2.Zero;
        entry.Rect.anchoredPosition = new Vector2(screen.X / scale, MathF.Max((screen.Y / scale) - rise, topLimit));
        if (entry.Group is not null)
        {
            entry.Group.Alpha = k < 0.6f ? 1f : (1f - k) / 0.4f;
        }

        return true;
    }

    private void UpdateCombo()
    {
        if (comboLabel is null || !comboLabel.SceneObject.ActiveSelf)
        {
            return;
        }

        if (_combo < 2)
        {
            comboLabel.SceneObject.SetActive(false);
            return;
        }

        // A pop as each take lands, then a slow fade while the window runs out.
        var k = Math.Clamp(_sinceTake / comboWindow, 0f, 1f);
        if (_comboGroup is not null)
        {
            _comboGroup.Alpha = 1f - (k * k);
        }

        if (_comboRect is not null)
        {
            var pop = MathF.Max(0f, 1f - (_sinceTake / 0.2f));
            _comboRect.anchoredPosition = _comboBasePosition - new Vector2(0f, 24f * pop);
        }
    }

    private string ComboText(int combo)
    {
        while (_comboTexts.Count <= combo)
        {
            _comboTexts.Add("Combo x" + _comboTexts.Count.ToString(CultureInfo.InvariantCulture) + "!");
        }

        return _comboTexts[combo];
    }

    private struct Entry(RectTransform rect, Label? label, CanvasGroup? group)
    {
        public readonly RectTransform Rect = rect;
        public readonly Label? Label = label;
        public readonly CanvasGroup? Group = group;
        public Vector3 World;
        public float Age = float.PositiveInfinity;
    }
}
