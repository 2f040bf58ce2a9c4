using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// A display slot: shows one skin's display under its own scene object and announces each finished load. Asking
/// for the template already shown changes nothing. A load with no template ends with
/// <see cref="CurrentSkinDidFailLoading"/> rather than silence, so whoever waits for the display is never left waiting.
/// </summary>
public class SkinnableDisplayComponent : Behaviour
{
    public const string NullAssetLogLine = "-=-=-=-=-====-=>>> ERROR! DISPLAY ASSET IS NULL!";

    /// <summary>Show <see cref="Asset"/> when the object starts.</summary>
    public bool LoadOnStart;

    /// <summary>The template assigned to the slot.</summary>
    public SkinDisplayTemplate? Asset;

    private readonly List<Action> _Finished = [];
    private readonly List<Action> _Failed = [];
    private SceneObject? _CurrentDisplay;
    private bool _HasLoaded;

    /// <summary>The display now shown; none while empty.</summary>
    public SceneObject? CurrentDisplay => _CurrentDisplay;

    public bool HasLoaded => _HasLoaded;

    /// <summary>True once a load has ended without a template; cleared by the next load that shows one.</summary>
    public bool HasFailed { get; private set; }

    /// <summary>Raised after each finished load; a handler subscribed twice is called once.</summary>
    public event Action CurrentSkinDidFinishedLoading
    {
        add => AddOnce(_Finished, value);
        remove => _Finished.Remove(value);
    }

    /// <summary>Raised when a load had no template to show.</summary>
    public event Action CurrentSkinDidFailLoading
    {
        add => AddOnce(_Failed, value);
        remove => _Failed.Remove(value);
    }

    protected override void Start()
    {
        if (LoadOnStart)
        {
            Instantiate(Asset, false);
        }
    }

    /// <summary>Shows <paramref name="skin"/>'s template; none, or the template already assigned, changes nothing.</summary>
    public IEnumerator LoadDisplayAsync(SkinnableObject? skin, bool shouldReverseHorizontalScale)
    {
        if (skin == null)
        {
            yield break;
        }
        Show(skin.Asset, shouldReverseHorizontalScale, skin.Asset == null);
    }

    /// <summary>Shows <paramref name="template"/>; none, or the template already assigned, changes nothing.</summary>
    public IEnumerator LoadDisplayAsync(SkinDisplayTemplate? template, bool shouldReverseHorizontalScale)
    {
        Show(template, shouldReverseHorizontalScale, false);
        yield break;
    }

    /// <summary>
    /// The same as a load run to its end at once: the run's displays change on the frame they are asked for. A skin
    /// without a template releases what was shown and fails the load.
    /// </summary>
    public void Show(SkinDisplayTemplate? template, bool shouldReverseHorizontalScale, bool failWhenMissing = true)
    {
        if (template == null && !failWhenMissing)
        {
            return;
        }
        if (template != null && ReferenceEquals(template, Asset))
        {
            return;
        }
        UnloadCurrentDisplay();
        _HasLoaded = false;
        Asset = template;
        Instantiate(template, shouldReverseHorizontalScale);
    }

    /// <summary>Takes <paramref name="display"/>, already under the slot, as the display of <paramref name="template"/>.</summary>
    public void Adopt(SkinDisplayTemplate template, SceneObject display)
    {
        UnloadCurrentDisplay();
        Asset = template;
        _CurrentDisplay = display;
        _HasLoaded = true;
    }

    /// <summary>Destroys the display shown; afterwards the slot shows nothing.</summary>
    public void UnloadCurrentDisplay()
    {
        if (_CurrentDisplay != null)
        {
            // Hidden at once; the engine removes it at the frame's safe point.
            _CurrentDisplay.SetActive(false);
            SceneObject.Destroy(_CurrentDisplay);
            _CurrentDisplay = null;
        }
    }

    private void Instantiate(SkinDisplayTemplate? template, bool reverse)
    {
        if (template == null)
        {
            Log.Error(nameof(SkinnableDisplayComponent), NullAssetLogLine);
            HasFailed = true;
            Raise(_Failed);
            return;
        }
        var display = template.Instantiate(SceneObject);
        display.Transform.LocalPosition = Vector2.Zero;
        if (reverse)
        {
            display.Transform.LocalScale = new Vector2(-1f, 1f);
        }
        _CurrentDisplay = display;
        _HasLoaded = true;
        HasFailed = false;
        Raise(_Finished);
    }

    private static void AddOnce(List<Action> handlers, Action? handler)
    {
        if (handler != null && !handlers.Contains(handler))
        {
            handlers.Add(handler);
        }
    }

    private static void Raise(List<Action> handlers)
    {
        for (var i = 0; i < handlers.Count; i++)
        {
            handlers[i]();
        }
    }
}
