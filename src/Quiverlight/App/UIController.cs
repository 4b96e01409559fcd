using Quiverlight.Engine.Timing;
using System.Numerics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Share;

namespace Quiverlight.App;

/// <summary>
/// The screen switcher: one screen child of the root canvas is active at a time. It also hands the back
/// key to the top open layer (the last active child of the canvas that is a screen or an overlay).
/// </summary>
public sealed class UIController : Component
{
    public const string NodeName = "UIController";
    public const string AdBackgroundName = "AdBackground";

    private Node? mCanvasGO;
    private ShellLayer? mFocusLayer;
    private int mFocusOpenCount;

    /// <summary>Canvas units kept free at the bottom of every screen for the banner; 0 while there is none.</summary>
    public float BottomReserve { get; private set; }

    protected override void Start()
    {
        FindCanvas();
        LanguageOverride.Apply();
        ApplySafeArea();
        ShareImageFile.CleanupOld();
        var focus = Scene.Focus;
        focus.RingColor = Theme.FocusRing;
        focus.RingWidth = Theme.FocusRingWidth;
        focus.RingGap = Theme.FocusRingGap;
        focus.RingRadius = Theme.ButtonRadius;
    }

    private Node? FindCanvas() => mCanvasGO ??= Scene.FindNode("Canvas");

    /// <summary>Runs before a screen or overlay opens: what it shows must be up to date (set by the app).</summary>
    public Action? BeforeShow { get; set; }

    /// <summary>Activates the screen of <paramref name="iStep"/> and, with <paramref name="iIsHideOthers"/>, deactivates every other screen but the banner backdrop.</summary>
    public void ShowUI(Step iStep, bool iIsHideOthers)
    {
        BeforeShow?.Invoke();
        var canvas = FindCanvas();
        if (canvas == null) return;
        string name = StepExt.Text(iStep);
        var children = canvas.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                if (!child.ActiveSelf) Platform.Log.Info("UIController: " + name);
                child.SetActive(true);
                Reserve(child);
            }
            else if (iIsHideOthers && child.Name != AdBackgroundName) child.SetActive(false);
        }
    }

    // The back key and the keyboard focus follow input only.
    public override double NextUpdateDue => Wake.OnInput;

    public override void Update()
    {
        if (BackKey.WasPressedThisFrame) TopLayer()?.GoBack();
        UpdateFocus();
    }

    /// <summary>The keyboard moves among the controls of the top layer only; each opening starts at its first control.</summary>
    private void UpdateFocus()
    {
        var top = TopLayer();
        var focus = Scene.Focus;
        var input = Scene.Input;
        if (top != mFocusLayer || top != null && top.OpenCount != mFocusOpenCount)
        {
            mFocusLayer = top;
            mFocusOpenCount = top?.OpenCount ?? 0;
            focus.Reset(top?.Root);
        }
        focus.Update(top?.Root, input.HasKeyboard ? input.FrameEvents : default, top?.KeyboardNavigation ?? false, input.WantsTextInput,
            top?.SpaceActivates ?? true);
    }

    /// <summary>The open screen or overlay drawn above all others, if any.</summary>
    public ShellLayer? TopLayer()
    {
        var canvas = FindCanvas();
        if (canvas == null) return null;
        var children = canvas.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var root = child.GetComponent<LayerRoot>();
            if (root != null) return root.Layer;
        }
        return null;
    }

    /// <summary>Keeps <paramref name="units"/> free at the bottom of every screen (overlays still cover the whole canvas).</summary>
    public void SetBottomReserve(float units)
    {
        BottomReserve = Math.Max(0f, units);
        var canvas = FindCanvas();
        if (canvas == null) return;
        foreach (var child in canvas.Children) Reserve(child);
    }

    private void Reserve(Node child)
    {
        if (child.GetComponent<LayerRoot>()?.Layer is not ShellScreen) return;
        child.Rect.SizeDelta = new Vector2(0, -BottomReserve);
        child.Rect.AnchoredPosition = new Vector2(0, BottomReserve / 2);
    }

    /// <summary>Insets every screen child to the safe area, once.</summary>
    public void ApplySafeArea()
    {
        var canvas = FindCanvas();
        if (canvas == null) return;
        float w = Math.Max(1, SafeAreaUtil.ScreenWidth), h = Math.Max(1, SafeAreaUtil.ScreenHeight);
        var safe = SafeAreaUtil.SafeArea;
        var min = new Vector2(safe.X / w, safe.Y / h);
        var max = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        foreach (var child in canvas.Children)
        {
            if (child.Name == AdBackgroundName) continue;
            child.Rect.SetAnchors(min, max);
        }
    }
}
