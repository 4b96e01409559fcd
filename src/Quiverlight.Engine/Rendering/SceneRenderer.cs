using System.Numerics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using SkiaSharp;

namespace Quiverlight.Engine.Rendering;

/// <summary>Draws a canvas tree in sibling order and finds the topmost touch target under a point.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly RenderContext mContext = new();

    public RenderContext Context => mContext;

    public void DrawCanvas(SKCanvas canvas, Node root, float scale, float pixelHeight)
    {
        canvas.Save();
        // Canvas units are y-up from the bottom left; pixels are y-down from the top left.
        canvas.Translate(0, pixelHeight);
        canvas.Scale(scale, -scale);
        DrawNode(canvas, root);
        canvas.Restore();
    }

    private void DrawNode(SKCanvas canvas, Node node)
    {
        if (!node.ActiveSelf) return;
        var rt = node.Rect;
        canvas.Save();
        if (node.Parent != null && (rt.Rotation != 0f || rt.Scale != 1f))
        {
            var m = rt.LocalToParent;
            var sk = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
            canvas.Concat(in sk);
        }
        var rect = rt.LocalRect;
        var comps = node.ComponentList;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.Enabled) g.Draw(canvas, rect, mContext);
            else if (c is RectMask mask && mask.Enabled) clip = true;
        }
        if (clip) canvas.ClipRect(new SKRect(rect.X, rect.Y, rect.XMax, rect.YMax), SKClipOperation.Intersect, true);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) DrawNode(canvas, children[i]);
        canvas.Restore();
    }

    /// <summary>Topmost active raycast graphic under a point given in the parent space of <paramref name="node"/>.</summary>
    public static Node? HitTest(Node node, Vector2 pointInParent)
    {
        if (!node.ActiveSelf) return null;
        var rt = node.Rect;
        var p = pointInParent;
        if (node.Parent != null && (rt.Rotation != 0f || rt.Scale != 1f))
        {
            if (!Matrix3x2.Invert(rt.LocalToParent, out var inv)) return null;
            p = Vector2.Transform(pointInParent, inv);
        }
        var rect = rt.LocalRect;
        bool inside = rect.Contains(p.X, p.Y);
        var comps = node.ComponentList;
        bool clips = false, target = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask m && m.Enabled) clips = true;
            else if (comps[i] is Graphic g && g.Enabled && g.RaycastTarget) target = true;
        }
        if (!clips || inside)
        {
            var children = node.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitTest(children[i], p);
                if (hit != null) return hit;
            }
        }
        return target && inside ? node : null;
    }

    public void Dispose() => mContext.Dispose();
}
