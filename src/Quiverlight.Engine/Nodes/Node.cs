using Quiverlight.Engine.UI;

namespace Quiverlight.Engine.Nodes;

/// <summary>
/// One named object of the tree: a rectangle, an active flag and the components attached to it.
/// Children are kept in sibling order, which is also the drawing order (later siblings on top).
/// </summary>
public sealed class Node
{
    private readonly List<Node> mChildren = new();
    private readonly List<Component> mComponents = new();
    private bool mActiveSelf = true;
    private bool mActiveInHierarchy;
    private bool mDestroyed;

    /// <summary>A root node of <paramref name="scene"/>; <see cref="Scene.CreateRoot"/> makes them; give one a canvas to put it on screen.</summary>
    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Rect = new RectTransform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public RectTransform Rect { get; }
    public IReadOnlyList<Node> Children => mChildren;
    public IReadOnlyList<Component> Components => mComponents;
    internal List<Node> ChildList => mChildren;
    internal List<Component> ComponentList => mComponents;
    public int ChildCount => mChildren.Count;
    public bool IsDestroyed => mDestroyed;

    public bool ActiveSelf => mActiveSelf;
    /// <summary>Active itself and every ancestor active, and part of a live tree.</summary>
    public bool ActiveInHierarchy => mActiveInHierarchy;

    /// <summary>The canvas this node is drawn on: the nearest ancestor (or self) with a <see cref="Canvas"/>.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (n.mCanvas != null) return n.mCanvas;
            return null;
        }
    }

    internal Canvas? mCanvas;
    internal KeptLayer? mLayer;
    internal bool mIsRoot;

    /// <summary>Creates a child at the end of the sibling list.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(Scene, name);
        child.SetParent(this);
        return child;
    }

    public void SetParent(Node? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        Parent?.mChildren.Remove(this);
        Parent = parent;
        parent?.mChildren.Add(this);
        RefreshActive();
        Rect.MarkDirty();
    }

    // Where the node was when the screen was last drawn, to find what a changed graphic covered.
    internal long mDrawnSeq;
    internal SkiaSharp.SKMatrix mDrawnMatrix;

    public int SiblingIndex => Parent?.mChildren.IndexOf(this) ?? Scene.RootIndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.mChildren;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.Invalidate(this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Node? GetChild(int index) => index >= 0 && index < mChildren.Count ? mChildren[index] : null;

    /// <summary>A descendant by a path of child names separated by '/', e.g. "Header/BackButton/Text". Null when any step is missing.</summary>
    public Node? Find(string path)
    {
        var node = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Node? next = null;
            foreach (var c in node.mChildren)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            node = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return node;
    }

    /// <summary>The first descendant (depth first, self included) with this name.</summary>
    public Node? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in mChildren)
        {
            var hit = c.FindDescendant(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (mActiveSelf == active) return;
        mActiveSelf = active;
        RefreshActive();
        // The parent, so that showing or hiding a layer counts as a change beneath it; what is drawn anew is this.
        Scene.Invalidate(Parent ?? this, rebuilt: this);
    }

    internal void RefreshActive()
    {
        bool parentActive = Parent != null ? Parent.mActiveInHierarchy : mIsRoot;
        bool now = !mDestroyed && mActiveSelf && parentActive;
        if (now == mActiveInHierarchy) return;
        mActiveInHierarchy = now;
        for (int i = 0; i < mComponents.Count; i++) mComponents[i].RefreshEnabled();
        for (int i = 0; i < mChildren.Count; i++) mChildren[i].RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.Node != null) throw new InvalidOperationException("component is already attached");
        c.Node = this;
        mComponents.Add(c);
        if (c is Canvas canvas) mCanvas = canvas;
        if (c is KeptLayer layer) mLayer = layer;
        Scene.Register(c);
        c.InvokeAwake();
        c.RefreshEnabled();
        if (c is UI.Graphic g) Scene.InvalidateLook(g);
        else Scene.Invalidate(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in mChildren)
        {
            var hit = child.GetComponentInChildren<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Removes this node and its subtree; components get their disable and destroy calls now.</summary>
    public void Destroy()
    {
        if (mDestroyed) return;
        for (int i = mChildren.Count - 1; i >= 0; i--) mChildren[i].Destroy();
        mDestroyed = true;
        RefreshActive();
        for (int i = 0; i < mComponents.Count; i++)
        {
            mComponents[i].InvokeDestroy();
            Scene.Unregister(mComponents[i]);
        }
        mComponents.Clear();
        Scene.Invalidate(Parent ?? this);
        if (Parent != null) { Parent.mChildren.Remove(this); Parent = null; }
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Name;
}
