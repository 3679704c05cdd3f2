/*
 * Keeps the tree of scene objects and drives the life cycle of their components. A change of an
 * object's own flag, parent or destroyed state goes through RefreshActive, which updates the
 * cached hierarchy flag and passes the change down. Components wake at once on an active object;
 * otherwise they wait for its activation or, while Engine.DeferAwake is set, for AwakeTree. An
 * object is listed under its parent or among its scene's roots, so that list, _parent and Scene
 * have to change together. Matrices are computed from local values on each read, so moving a
 * parent needs no update below it.
 */
namespace Cadenzo.Platform;

/// <summary>
/// A scene object: name, activation, parent and ordered children (the first child is drawn first),
/// a transform (local position, rotation about z in degrees, scale) and components.
/// Objects not under a screen canvas live in world units; under a canvas, in canvas pixels.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the direct parent's cached flag, so a parent has to be
    /// refreshed before its children.
    /// </summary>
    private bool _activeInHierarchy;
    private bool _awakened;

    public GameObject(string name = "GameObject", GameObject? parent = null, bool active = true)
    {
        Name = name;
        _activeSelf = active;
        Scene = Engine.CurrentBuildScene;
        // A child takes its parent's scene, which may differ from the scene being built.
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene.AddRoot(this);
        }
        // No component is attached yet, so the flag can be set without running callbacks.
        _activeInHierarchy = _activeSelf && (_parent == null || _parent._activeInHierarchy);
    }

    public string Name;

    /// <summary>Free label for grouping (e.g. "mask" objects); not used by the engine.</summary>
    public string Tag = "";

    /// <summary>Render layer; a camera with a culling layer draws only the objects on it.</summary>
    public string Layer = "Default";

    public Vector3 LocalPosition;

    /// <summary>Rotation about the screen's normal axis, degrees, counter-clockwise.</summary>
    public float LocalRotation;

    public Vector3 LocalScale = Vector3.One;

    public Scene Scene { get; internal set; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public GameObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Kept when scenes change.</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>Set by scene content: the rect of a UI object, when it has one.</summary>
    public RectTransform? Rect { get; internal set; }

    public Vector2 LocalPosition2
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        // Stored before the component wakes, so its Awake can already read Rect.
        if (c is RectTransform rt)
        {
            Rect = rt;
        }
        Engine.Register(c);
        // When this is skipped, the component stays listed but asleep until RefreshActive or
        // AwakeTree reaches it.
        if (_activeInHierarchy && !Engine.DeferAwake)
        {
            _awakened = true;
            Engine.AwakeAndEnable(c);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true)
        where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it: the object's own matches first, then each
    /// child's subtree in order.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                into.Add(t);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The direct child of that name, or a descendant when the name is a path "a/b/c".</summary>
    public GameObject? Find(string path)
    {
        // Each step takes the first live match and does not go back: if two children are named "a"
        // and only the second holds "b", "a/b" gives null.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first) with that name.</summary>
    public GameObject? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over the second child itself.
        foreach (var child in _children)
        {
            if (child.Name == name && !child.IsDestroyed)
            {
                return child;
            }
            var found = child.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy) && !IsDestroyed;
        // Children depend on this object only through the cached flag, so when it is unchanged the
        // subtree needs no visit. Calling SetActive(true) under an inactive parent therefore only
        // records the wish.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Written before the callbacks, so they see the new state and a component they add to an
        // activated object can wake at once.
        _activeInHierarchy = now;
        if (now)
        {
            bool firstTime = !_awakened;
            _awakened = true;
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (Engine.DeferAwake)
                {
                    continue;
                }
                // A component attached while the object was inactive has not woken even if the
                // object was active before, so it needs the full wake and not just OnEnable.
                if (firstTime || !c.Awakened)
                {
                    Engine.AwakeAndEnable(c);
                }
                else if (c.Enabled)
                {
                    c.InvokeOnEnable();
                }
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                // Called for disabled and sleeping components too, and before OnDisable.
                Engine.StopOwned(c);
                if (c.Awakened && c.Enabled)
                {
                    c.InvokeOnDisable();
                }
            }
        }
        // Runs after this object's own callbacks, so a parent's components are enabled or disabled
        // before those of its children.
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActive();
        }
    }

    /// <summary>Runs deferred creation steps once a scene or a copy is complete.</summary>
    internal void AwakeTree()
    {
        if (!_activeInHierarchy)
        {
            return;
        }
        _awakened = true;
        // Counting by index lets an Awake append components, as Graphic does with its
        // RectTransform; a foreach would throw. The Awakened check passes over those that woke
        // when they were added.
        for (int i = 0; i < _components.Count; i++)
        {
            if (!_components[i].Awakened)
            {
                Engine.AwakeAndEnable(_components[i]);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].AwakeTree();
        }
    }

    /// <summary>Moves the object under a new parent (null: a root of its scene). World position is kept when asked.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent)
        {
            return;
        }
        // Walks from the new parent up to the root, which also catches the object itself as
        // parent. It runs before anything is changed, so the throw leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot become its own descendant");
            }
        }
        // Has to be read while the old parent chain is still in place.
        Vector3 world = WorldPosition;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        // Only the position is restored; rotation and scale stay local and so follow the new
        // parent. Without the flag LocalPosition keeps its numbers and the object may jump.
        if (keepWorldPosition)
        {
            WorldPosition = world;
        }
        // Comes last so that enable and disable callbacks see the final parent, scene and
        // position.
        RefreshActive();
    }

    private void SetSceneRecursive(Scene scene)
    {
        // Stopping here relies on a subtree sharing one scene, which the constructor and SetParent
        // maintain.
        if (Scene == scene)
        {
            return;
        }
        Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : Scene.Roots.IndexOf(this);
        set
        {
            var list = _parent != null ? _parent._children : Scene.Roots;
            int current = list.IndexOf(this);
            // The target is the index after the move. In A, B, C, D, setting A to 2 removes it and
            // inserts it at 2, giving B, C, A, D. SetAsLastSibling's int.MaxValue is clamped to 3.
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (current == target)
            {
                return;
            }
            list.RemoveAt(current);
            list.Insert(target, this);
        }
    }

    /// <summary>Drawn behind its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Drawn above its siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Marks the root this object belongs to as surviving scene changes.</summary>
    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root._parent != null)
        {
            root = root._parent;
        }
        if (root.SurvivesSceneChange)
        {
            return;
        }
        // The root has to leave its old list before SetSceneRecursive overwrites Scene, which is
        // what finds that list.
        root.Scene.RemoveRoot(root);
        root.SurvivesSceneChange = true;
        root.SetSceneRecursive(Scene.Persistent);
        Scene.Persistent.AddRoot(root);
    }

    /// <summary>Local transform as a 2D affine matrix (row vectors): scale, rotate, then translate (with the rect's anchor offset).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            Vector2 t = new(LocalPosition.X, LocalPosition.Y);
            // Between two UI objects the local position counts from the anchor point, so the
            // parent's rect shifts the child.
            if (Rect != null && _parent?.Rect != null)
            {
                t += Rect.AnchorReference(_parent.Rect);
            }
            var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
            if (LocalRotation != 0)
            {
                m *= Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f);
            }
            // Added after scale and rotation, so the offset is not affected by them. With scale 2,
            // rotation 90 and position (10, 0), the point (1, 0) goes to (2, 0), then (0, 2), then
            // (10, 2).
            m.M31 += t.X;
            m.M32 += t.Y;
            return m;
        }
    }

    /// <summary>Transform from this object's space to its root space (world units, or canvas pixels under a canvas).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p != null; p = p._parent)
            {
                // The canvas's own matrix is left out, which keeps results in canvas pixels.
                if (p.GetComponent<Canvas>() is { } c && c.IsScreenSpace)
                {
                    break;
                }
                // With row vectors the nearest parent is applied first, so each ancestor
                // multiplies on the right.
                m *= p.LocalMatrix;
            }
            return m;
        }
    }

    /// <summary>Position in root space; setting it moves the object there whatever its parents' transforms.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var m = WorldMatrix;
            // The translation part is where the object's own origin lands. Z is the local value
            // and is not combined with the parents'.
            return new Vector3(m.M31, m.M32, LocalPosition.Z);
        }
        set
        {
            Matrix3x2 parentWorld = Matrix3x2.Identity;
            // The parent's WorldMatrix would include the canvas's own transform, which the getter
            // leaves out, so a direct child of a screen canvas uses identity.
            if (_parent != null && !(_parent.GetComponent<Canvas>() is { IsScreenSpace: true }))
            {
                parentWorld = _parent.WorldMatrix;
            }
            Vector2 anchor = Rect != null && _parent?.Rect != null ? Rect.AnchorReference(_parent.Rect) : Vector2.Zero;
            // A parent chain with a zero scale on an axis has no inverse; the position then stays
            // unchanged.
            if (!Matrix3x2.Invert(parentWorld, out var inv))
            {
                return;
            }
            // Undoes the parents, then the anchor offset that LocalMatrix adds. With a parent at
            // (100, 50), scale 2 and no rects, world (120, 50) becomes local (10, 0).
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv) - anchor;
            LocalPosition = new Vector3(local.X, local.Y, value.Z);
        }
    }

    /// <summary>Uniform-ish world scale (product of x scales up the tree).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies axis by axis and ignores rotation. Unlike WorldMatrix it does not stop at
            // a screen canvas, so the canvas's scale is included.
            Vector3 s = LocalScale;
            for (var p = _parent; p != null; p = p._parent)
            {
                s *= p.LocalScale;
            }
            return s;
        }
    }

    /// <summary>The screen canvas this object is drawn on, or null for world objects.</summary>
    public Canvas? ScreenCanvas
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
            {
                if (o.GetComponent<Canvas>() is { IsScreenSpace: true } c)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(GameObject obj) => Engine.QueueDestroy(obj);

    /// <summary>Copies a template with all its components and children. References inside the copied tree point at the copies.</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null) => ObjectCloner.Clone(template, parent);

    public static T Instantiate<T>(T templateComponent, GameObject? parent = null)
        where T : Component
    {
        var copy = ObjectCloner.Clone(templateComponent.GameObject, parent);
        // Finds the matching component by position, so it relies on the copy listing its
        // components in the template's order.
        int index = templateComponent.GameObject._components.IndexOf(templateComponent);
        return (T)copy._components[index];
    }

    internal List<Component> ComponentList => _components;

    internal List<GameObject> ChildList => _children;

    internal bool Awakened
    {
        get => _awakened;
        set => _awakened = value;
    }

    /// <summary>
    /// Sets the field alone: child lists, scene and active state are left to the caller.
    /// </summary>
    internal void SetParentRaw(GameObject? parent) => _parent = parent;

    /// <summary>
    /// Sets both flags without callbacks or a visit to the children, so the caller has to pass
    /// values that agree with the parent.
    /// </summary>
    internal void SetActiveRaw(bool self, bool inHierarchy)
    {
        _activeSelf = self;
        _activeInHierarchy = inHierarchy;
    }

    internal void DetachFromParentForDestroy()
    {
        // _parent itself is kept, so Path still gives the full path afterwards.
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void MarkInactiveForDestroy()
    {
        // Set first because RefreshActive reads it: the object turns inactive, its descendants
        // follow, and a later SetActive(true) cannot revive it.
        IsDestroyed = true;
        RefreshActive();
    }

    public override string ToString() => Path;
}
