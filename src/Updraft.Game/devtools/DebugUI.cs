using System.Globalization;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The developer panel of the gameplay scene. It holds the flight model's tuning record, which readers
/// take from <see cref="values"/> at every use, and stores it when the panel is deactivated. The panel
/// builds its list of controls from its templates the first time it wakes or opens, and stops game time
/// while it is open.
/// </summary>
public class DebugUI : Behaviour
{
    const string VALUES_KEY = "DEBUGUI_VALUES";

    /// <summary>Tuning multipliers of the flight model and the developer customise switch.</summary>
    public struct Values
    {
        /// <summary>1 selects the constant base rotation speed while gliding.</summary>
        public int rotationMode;
        public float rotationSpeedMultiplier;
        public float gravityMultiplier;
        public float dragMultiplier;
        public float gliderBoostMultiplier;
        /// <summary>Tapping a locked character on the customise screen unlocks it at once.</summary>
        public bool developerCustomize;

        public static Values Defaults => new()
        {
            rotationMode = 0,
            rotationSpeedMultiplier = 1f,
            gravityMultiplier = 1f,
            dragMultiplier = 1f,
            gliderBoostMultiplier = 1f,
            developerCustomize = false,
        };
    }

    /// <summary>Whether debug-only objects stay active in release builds.</summary>
    public bool enabledInRelease = true;
    /// <summary>On/off control with a child "Label".</summary>
    public SceneObject? togglePrefab;
    /// <summary>Slider control with children "Label" and "Value".</summary>
    public SceneObject? sliderPrefab;
    /// <summary>Button with children "Label" and "Background".</summary>
    public SceneObject? buttonPrefab;
    /// <summary>Holder for inline controls.</summary>
    public SceneObject? inlinePanelPrefab;
    public SceneObject? inlineTogglePrefab;
    /// <summary>A label between two buttons: children "Label", "Left", "Right".</summary>
    public SceneObject? leftRightButtonPrefab;

    public Values values;

    [SerializeField] int uiHideLevel;
    /// <summary>Stop game time while the panel is open.</summary>
    public bool pauseWhileOpen = true;
    [SerializeField] Transform? itemList;
    [SerializeField] bool initialized;

    // Whether values came from LoadPrefs; until then they are all zeros and must not reach the store.
    [NonSerialized] bool loaded;
    [NonSerialized] LevelController? levelController;

    /// <summary>The parent of the controls (set by the scene; a panel without one builds nothing).</summary>
    public Transform? ItemList
    {
        get => itemList;
        set => itemList = value;
    }

    /// <summary>0 while the game's UI is visible, 1 while it is hidden.</summary>
    public int UIHideLevel => uiHideLevel;

    /// <summary>The controls have been built.</summary>
    public bool Initialized => initialized;

    /// <summary>Takes the stored record, or the defaults when none is stored.</summary>
    public void LoadPrefs()
    {
        values = SettingsStore.HasKey(VALUES_KEY) ? Repaired(PersistentData.LoadJsonData<Values>(VALUES_KEY)) : Values.Defaults;
        loaded = true;
    }

    // The ranges the panel's sliders offer, and so the only values the record can hold. Gravity stops
    // short of 0: without it the character never comes down onto the start platform and the level
    // cannot be started.
    internal const float ROTATION_SPEED_MIN = 0f, ROTATION_SPEED_MAX = 2f;
    internal const float GRAVITY_MIN = 0.25f, GRAVITY_MAX = 4f;
    internal const float DRAG_MIN = 0f, DRAG_MAX = 2f;
    internal const float GLIDER_BOOST_MIN = 0f, GLIDER_BOOST_MAX = 5f;

    /// <summary>
    /// A stored record comes from a file that may be damaged or edited by hand: each multiplier is held
    /// to its slider's range (one outside it leaves a character that hovers, or a flight that never
    /// ends), one that is not a finite number takes its default, and the rotation mode is 0 or 1.
    /// </summary>
    internal static Values Repaired(Values v)
    {
        var d = Values.Defaults;
        v.rotationSpeedMultiplier = InRange(v.rotationSpeedMultiplier, ROTATION_SPEED_MIN, ROTATION_SPEED_MAX, d.rotationSpeedMultiplier, nameof(Values.rotationSpeedMultiplier));
        v.gravityMultiplier = InRange(v.gravityMultiplier, GRAVITY_MIN, GRAVITY_MAX, d.gravityMultiplier, nameof(Values.gravityMultiplier));
        v.dragMultiplier = InRange(v.dragMultiplier, DRAG_MIN, DRAG_MAX, d.dragMultiplier, nameof(Values.dragMultiplier));
        v.gliderBoostMultiplier = InRange(v.gliderBoostMultiplier, GLIDER_BOOST_MIN, GLIDER_BOOST_MAX, d.gliderBoostMultiplier, nameof(Values.gliderBoostMultiplier));
        if (v.rotationMode is not (0 or 1))
        {
            Warn(nameof(Values.rotationMode), v.rotationMode, 1);
            v.rotationMode = 1;
        }
        return v;
    }

    static float InRange(float value, float min, float max, float fallback, string name)
    {
        float repaired = float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
        if (repaired != value || !float.IsFinite(value)) Warn(name, value, repaired);
        return repaired;
    }

    static void Warn(string name, object value, object repaired) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Stored \"{0}\" has {1} = {2}, which cannot be used; using {3}", VALUES_KEY, name, value, repaired));

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        Init();
        // A bare holder of the values (no list to show) is not an open panel and leaves time alone.
        if (pauseWhileOpen && initialized) Time.TimeScale = 0f;
    }

    protected override void OnDisable()
    {
        if (pauseWhileOpen && initialized) Time.TimeScale = 1f;
        if (loaded) PersistentData.SaveJsonData(values, VALUES_KEY);
    }

    /// <summary>Builds the list of controls once.</summary>
    public void Init()
    {
        if (initialized || !itemList.IsAlive()) return;
        initialized = true;
        LoadPrefs();
        levelController = StaticHelper.levelController;

        CreateButton("CLOSE", Color.Red, () => SceneObject.SetActive(false));

        CreateLeftRightButton(HideLabel(), Color.White,
            () => uiHideLevel = uiHideLevel - 1 < 0 ? 1 : uiHideLevel - 1,
            () => uiHideLevel = uiHideLevel + 1 > 1 ? 0 : uiHideLevel + 1,
            control =>
            {
                ApplyHideLevel();
                SetLabel(control, HideLabel());
            });

        CreateLeftRightButton(LevelLabel(), Color.White,
            () => ChangeLevel(-1),
            () => ChangeLevel(+1),
            control =>
            {
                if (!levelController.IsAlive())
                {
                    Log.Warning("Debug panel: no level controller, the level stays as it is");
                    return;
                }
                levelController!.ResetLevelID();
                levelController.SaveData();
                SettingsStore.Save();
                SetLabel(control, LevelLabel());
                Restart();
            });

        CreateButton("Open Slots UI", Color.Cyan, ShowPanel<Slots>);
        CreateButton("Open Customize UI", Color.Cyan, ShowPanel<Customize>);
        CreateButton("Get 100 stars", Color.Green, GainStars);

        CreateToggle("Rotation mode", values.rotationMode == 1, on => values.rotationMode = on ? 1 : 0);
        CreateSlider("Rotation Speed", values.rotationSpeedMultiplier, ROTATION_SPEED_MIN, ROTATION_SPEED_MAX, v => values.rotationSpeedMultiplier = v);
        CreateSlider("Gravity Multiplier", values.gravityMultiplier, GRAVITY_MIN, GRAVITY_MAX, v => values.gravityMultiplier = v);
        CreateSlider("Drag Multiplier", values.dragMultiplier, DRAG_MIN, DRAG_MAX, v => values.dragMultiplier = v);
        CreateSlider("GliderBoost Multiplier", values.gliderBoostMultiplier, GLIDER_BOOST_MIN, GLIDER_BOOST_MAX, v => values.gliderBoostMultiplier = v);
        CreateToggle("Developer customize", values.developerCustomize, on => values.developerCustomize = on);
        CreateToggle("Frame timings", FrameTimingsShown, ShowFrameTimings);
    }

    [NonSerialized] FramePhasesReadout? frameTimings;

    /// <summary>The frame-phase overlay is up (it stays up while the panel is closed).</summary>
    public bool FrameTimingsShown => frameTimings.IsAlive() && frameTimings!.SceneObject.ActiveSelf;

    public void ShowFrameTimings(bool on)
    {
        if (on && !frameTimings.IsAlive()) frameTimings = FramePhasesReadout.Create();
        if (frameTimings.IsAlive()) frameTimings!.SceneObject.SetActive(on);
    }

    string HideLabel() => string.Format(CultureInfo.InvariantCulture, "UI Hide Level {0}", uiHideLevel);

    string LevelLabel() =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}", levelController.IsAlive() ? levelController!.data.levelNumber : 0);

    void ChangeLevel(int step)
    {
        if (!levelController.IsAlive()) return;
        ref var number = ref levelController!.data.levelNumber;
        number = Math.Max(0, number + step);
    }

    /// <summary>Fades the game's UI out (hide level 1) or in (0); it still takes touches while hidden.</summary>
    void ApplyHideLevel()
    {
        var director = StaticHelper.uiDirector;
        if (!director.IsAlive()) return;
        var group = director.SceneObject.GetComponent<CanvasGroup>() ?? director.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = uiHideLevel != 0 ? 0f : 1f;
    }

    static void ShowPanel<T>() where T : UIPanel
    {
        var panel = StaticHelper.uiDirector.IsAlive() ? StaticHelper.uiDirector.GetPanel<T>() : null;
        if (panel is null)
        {
            Log.Warning("Debug panel: the UI director has no " + typeof(T).Name + " panel");
            return;
        }
        panel.Show(true);
    }

    static void GainStars()
    {
        var game = StaticHelper.gameController;
        if (game.IsAlive()) game.GainCurrency(100);
        else Log.Warning("Debug panel: no game controller for the stars");
    }

    static void Restart()
    {
        var game = StaticHelper.gameController;
        if (game.IsAlive()) game.Restart();
        else Log.Warning("Debug panel: no game controller, the scene is not reloaded");
    }

    // ---- control builders ----

    SceneObject Spawn(SceneObject? template, Transform? parent, string what)
    {
        if (template is null) throw new InvalidOperationException("Debug panel: no " + what + " template");
        return SceneObject.Instantiate(template, parent ?? itemList);
    }

    static void SetLabel(SceneObject control, string text) => SetText(control, "Label", text);

    static void SetText(SceneObject control, string child, string text)
    {
        var t = control.Transform.Find(child)?.SceneObject.GetComponent<Text>();
        if (t is not null) t.text = text;
    }

    static void Tint(Transform? part, Color color)
    {
        var img = part?.SceneObject.GetComponent<Image>();
        if (img is not null) img.color = color;
    }

    public SceneObject CreateButton(string text, Color color, Action onClick)
    {
        var o = Spawn(buttonPrefab, null, "button");
        SetLabel(o, text);
        Tint(o.Transform.Find("Background"), color);
        o.GetComponentInChildren<Button>()?.onClick.AddListener(onClick);
        return o;
    }

    /// <summary>A click runs its own side's handler, then <paramref name="onBothButtons"/> with the control.</summary>
    public SceneObject CreateLeftRightButton(string text, Color color, Action onClickLeft, Action onClickRight, Action<SceneObject> onBothButtons)
    {
        var o = Spawn(leftRightButtonPrefab, null, "left/right button");
        SetLabel(o, text);
        var left = o.Transform.Find("Left");
        var right = o.Transform.Find("Right");
        var leftButton = left?.SceneObject.GetComponentInChildren<Button>();
        var rightButton = right?.SceneObject.GetComponentInChildren<Button>();
        leftButton?.onClick.AddListener(onClickLeft);
        rightButton?.onClick.AddListener(onClickRight);
        Tint(left, color);
        Tint(right, color);
        leftButton?.onClick.AddListener(() => onBothButtons(o));
        rightButton?.onClick.AddListener(() => onBothButtons(o));
        return o;
    }

    public void CreateToggle(string text, bool isOn, Action<bool> onChanged) => MakeToggle(null, text, isOn, onChanged);

    public SceneObject CreateInlineToggle(Transform parent, string text, bool isOn, Action<bool> onChanged) =>
        MakeToggle(parent, text, isOn, onChanged);

    SceneObject MakeToggle(Transform? parent, string text, bool isOn, Action<bool> onChanged)
    {
        var o = Spawn(togglePrefab, parent, "toggle");
        var toggle = o.GetComponentInChildren<Toggle>();
        if (toggle is not null)
        {
            // set before listening, so building never reports a change
            toggle.isOn = isOn;
            toggle.onValueChanged.AddListener(onChanged);
        }
        SetLabel(o, text);
        return o;
    }

    public void CreateSlider(string text, float startValue, float min, float max, Action<float> onChanged)
    {
        var o = Spawn(sliderPrefab, null, "slider");
        SetLabel(o, text);
        var slider = o.GetComponentInChildren<Slider>();
        if (slider is null) return;
        slider.onValueChanged.AddListener(v => SetText(o, "Value", v.ToString("F2", CultureInfo.InvariantCulture)));
        slider.onValueChanged.AddListener(onChanged);
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = startValue;
        SetText(o, "Value", slider.value.ToString("F2", CultureInfo.InvariantCulture));
    }

    public SceneObject CreateInlinePanel() => Spawn(inlinePanelPrefab, null, "inline panel");
}
