using Pebblewing.Engine.Tweens;

namespace Pebblewing.Framework;

/// <summary>
/// One popup on the popup layer: its root object (a full-screen shade) with the panel that grows in when it is
/// shown and shrinks away when it is hidden. Its controls take taps only once the grow has ended, so a fast
/// second tap cannot press a button the player has not seen yet. The animations run on real time, so a popup
/// over a paused game still opens and closes.
/// </summary>
public sealed class UIPopup : Behaviour
{
    public const float ShowSeconds = 0.2f;
    public const float HideSeconds = 0.12f;
    public const float HiddenScale = 0.85f;

    private readonly List<UiButton> _Controls = [];
    private Action? _ShowEnded;
    private Action? _HideEnded;
    private bool _IsInteractable;

    /// <summary>The registry name (or the dialog's own name).</summary>
    public string PopupName = string.Empty;

    /// <summary>Waits behind another queued popup that is showing.</summary>
    public bool AddToQueue;

    /// <summary>Destroyed once hidden: the next show makes a fresh one.</summary>
    public bool DestroyAfterHide;

    /// <summary>The box that grows and shrinks; the root's rectangle is the shade around it.</summary>
    public UiElement? Panel;

    /// <summary>Its back-key handler while it is shown, when it has one.</summary>
    public IBackButtonListener? DeviceButton;

    /// <summary>Shown (the grow has begun) and hidden (it has gone).</summary>
    public event Action? Shown;

    public event Action? Hidden;

    public bool IsShowing { get; private set; }

    /// <summary>True from the end of the grow until the hide begins.</summary>
    public bool IsInteractable => _IsInteractable;

    /// <summary>A control that must wait for the grow to end.</summary>
    public void AddControl(UiButton control)
    {
        ArgumentNullException.ThrowIfNull(control);
        _Controls.Add(control);
        control.Interactable = _IsInteractable;
    }

    public void Show(bool instant)
    {
        _ShowEnded ??= EndShow;
        IsShowing = true;
        SetInteractable(false);
        SceneObject.SetActive(true);
        PopupLayer.MarkChanged();
        var panel = Panel?.SceneObject;
        if (panel != null)
        {
            Tweening.Kill(panel);
        }
        Shown?.Invoke();
        if (instant || panel == null)
        {
            if (panel != null)
            {
                panel.Transform.LocalScale = Vector2.One;
            }
            EndShow();
            return;
        }
        panel.Transform.LocalScale = new Vector2(HiddenScale, HiddenScale);
        Tweening.Scale(panel.Transform, 1f, ShowSeconds).SetUnscaled(true).SetEase(Ease.OutBack).OnComplete(_ShowEnded);
    }

    public void Hide(bool instant)
    {
        _HideEnded ??= EndHide;
        if (!IsShowing && !SceneObject.ActiveSelf)
        {
            return;
        }
        IsShowing = false;
        SetInteractable(false);
        PopupLayer.MarkChanged();
        var panel = Panel?.SceneObject;
        if (panel != null)
        {
            Tweening.Kill(panel);
        }
        if (instant || panel == null || !SceneObject.ActiveInHierarchy)
        {
            EndHide();
            return;
        }
        Tweening.Scale(panel.Transform, HiddenScale, HideSeconds).SetUnscaled(true).SetEase(Ease.InQuad).OnComplete(_HideEnded);
    }

    private void EndShow()
    {
        if (IsShowing)
        {
            SetInteractable(true);
        }
    }

    private void EndHide()
    {
        if (IsShowing || IsDestroyed)
        {
            return;
        }
        SceneObject.SetActive(false);
        PopupLayer.MarkChanged();
        Hidden?.Invoke();
        if (DestroyAfterHide)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    private void SetInteractable(bool value)
    {
        _IsInteractable = value;
        foreach (var control in _Controls)
        {
            control.Interactable = value;
        }
    }
}

/// <summary>
/// The popups' own canvas in the active scene, above the screens: made when the first popup of a scene is made and
/// gone with the scene. It also tells the screens below whether a popup stands over them.
/// </summary>
public sealed class PopupLayer : Behaviour
{
    /// <summary>Above the run's screens, below the loading screen.</summary>
    public const int SortingOrder = 50;

    private static PopupLayerSlot Slot => GameServices.Service<PopupLayerSlot>();

    /// <summary>The layer of the active scene, made when missing.</summary>
    public static PopupLayer? Current
    {
        get
        {
            var s = Slot;
            var scene = Scenes.ActiveScene;
            if (scene == null)
            {
                return null;
            }
            if (s.Layer == null || s.Layer.IsDestroyed || !ReferenceEquals(s.Layer.SceneObject.Scene, scene))
            {
                var root = new SceneObject("PopupCanvas", scene);
                root.AddComponent<Canvas>().SortingOrder = SortingOrder;
                s.Layer = root.AddComponent<PopupLayer>();
            }
            return s.Layer;
        }
    }

    /// <summary>
    /// True while any popup of the active scene's layer is on screen (growing, shown or shrinking) and on the frame
    /// one came or went: a screen below ignores taps then, so the tap that closes a popup does not also press the
    /// control under it.
    /// </summary>
    public static bool IsBlockingInput
    {
        get
        {
            var s = Slot;
            if (s.ChangedFrame == GameTime.FrameCount)
            {
                return true;
            }
            var layer = s.Layer;
            if (layer == null || layer.IsDestroyed || !layer.SceneObject.ActiveInHierarchy)
            {
                return false;
            }
            var children = layer.SceneObject.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf && !children[i].IsDestroyed)
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal static void MarkChanged() => Slot.ChangedFrame = GameTime.FrameCount;
}

/// <summary>One host's popup layer and the frame a popup last came or went (see <see cref="PopupLayer"/>).</summary>
public sealed class PopupLayerSlot
{
    /// <summary>The layer last made, in whichever scene it was made.</summary>
    internal PopupLayer? Layer { get; set; }

    /// <summary>The frame a popup last came or went; -1 before the first.</summary>
    internal int ChangedFrame { get; set; } = -1;
}

/// <summary>The base of the popups' controllers: the popup it belongs to.</summary>
public abstract class BasePopupController : Behaviour
{
    public UIPopup? Popup;
}
