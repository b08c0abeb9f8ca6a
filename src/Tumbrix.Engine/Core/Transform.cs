/*
 * Holds an object's local pose and its links in the hierarchy, and works out world values from
 * them when asked. A write stores local values and calls MarkDirty, which flags the whole subtree;
 * a read calls Refresh, which rebuilds the cached matrix and rotation through the parents.
 * SetParent keeps the child lists, the scene's root list, the stored scenes and the active state
 * in step with each other. TransformFactory creates rect transforms and can swap an object's
 * transform for one of another type.
 */
using M = System.Numerics.Matrix4x4;

namespace Tumbrix.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    [Authored] internal Vector3 localPos;
    [Authored] internal Quaternion localRot = Quaternion.identity;
    [Authored] internal Vector3 localScl = Vector3.one;
    /// <summary>
    /// Changed together with the parent's children list; a null parent means the object belongs in
    /// its scene's root list instead.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> children = new(0);

    /// <summary>
    /// Set here implies set on every descendant, because MarkDirty reaches the whole subtree. That
    /// is why Refresh can trust its own flag without asking the parents.
    /// </summary>
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private M _world = M.Identity;
    private M _worldInverse = M.Identity;
    /// <summary>
    /// Kept apart from the matrix, which also contains scale and so does not give the rotation
    /// directly.
    /// </summary>
    private Quaternion _worldRot = Quaternion.identity;

    /// <summary>Bumped whenever this transform or one of its ancestors changes.</summary>
    internal int version;

    public int Version => version;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>A direct child by name, or a path "A/B" of direct children.</summary>
    public Transform? Find(string n)
    {
        if (n.Contains('/'))
        {
            Transform? cur = this;
            foreach (string part in n.Split('/'))
            {
                // Empty parts are skipped, so "A//B" finds the same as "A/B", and "/" alone gives
                // this transform.
                if (part.Length == 0) continue;
                cur = cur.FindDirect(part);
                if (cur is null) return null;
            }
            return cur;
        }
        return FindDirect(n);
    }

    private Transform? FindDirect(string n)
    {
        // Takes the first child of that name in sibling order, active or not.
        foreach (Transform c in children)
            if (c.gameObject.name == n) return c;
        return null;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; SetParent relies on
    /// that to refuse an object as its own parent. Null gives false.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.sceneData?.roots.IndexOf(gameObject) ?? 0 : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Reordering does not pass through MarkDirty, so the event system is told here.
        EventSystem.Changed();
        if (_parent is null)
        {
            List<GameObject>? roots = gameObject.sceneData?.roots;
            if (roots is null) return;
            roots.Remove(gameObject);
            // The index is clamped to the list after removal: in A, B, C, moving A to 1 gives B,
            // A, C, and int.MaxValue lands at the end.
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>
    /// Runs in a fixed order: read the world pose, move the list entry, settle the scene, rebuild
    /// the local pose, mark dirty, then update the active state. Passing the present parent returns
    /// early and leaves the sibling order alone.
    /// </summary>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        if (ReferenceEquals(p, _parent)) return;
        if (p is not null && p.IsChildOf(this)) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{p.name}'");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Read before the links change, since these getters work through the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        GameObject go = gameObject;
        if (_parent is not null) _parent.children.Remove(this);
        else go.sceneData?.roots.Remove(go);

        _parent = p;
        if (p is not null)
        {
            p.children.Add(this);
            SceneData? target = p.gameObject.sceneData;
            // The subtree takes over the new parent's scene; when both are the same, the walk is
            // spared.
            if (!ReferenceEquals(target, go.sceneData)) SetSceneRecursive(go, target);
        }
        else if (go.sceneData is not null)
        {
            // A detached object stays in its own scene and goes to the end of its roots.
            go.sceneData.roots.Add(go);
        }
        else if (!go.isLimbo && Runtime.Current is { } rt)
        {
            // An object without a scene that is not in limbo joins the active one.
            rt.Scenes.AddRoot(go, rt.Scenes.ActiveSceneData);
        }

        if (worldPositionStays)
        {
            Quaternion pr = p?.rotation ?? Quaternion.identity;
            localRot = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            // Turns the world pose into one relative to the new parent. With an unrotated parent
            // at x = 4 and scale 2, a world x of 10 becomes (10 - 4) / 2 = 3, and a world scale of
            // 1 becomes 0.5.
            localPos = p is null ? wp : p.InverseTransformPoint(wp);
            Vector3 ps = p?.lossyScale ?? Vector3.one;
            localScl = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        // Needed even when the local values are kept, because the same local pose gives another
        // world pose under a new parent.
        MarkDirty();

        if (!go.isLimbo)
        {
            bool parentActive = p is null || p.gameObject.activeInHierarchyFlag;
            // Comes last, when links, scene and pose are settled. The object is active only if its
            // own flag and the new parent's state both allow it.
            Runtime.RequireCurrent.Lifecycle.ChangeActive(go, parentActive && go.activeSelfFlag);
        }

        // A parent scale of almost zero would give an infinite or huge result, so the world value
        // is used as it is.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    private static void SetSceneRecursive(GameObject go, SceneData? scene)
    {
        go.sceneData = scene;
        foreach (Transform c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    public void DetachChildren()
    {
        // Goes backwards because each SetParent removes an entry from this list. Children A, B, C
        // therefore join the roots as C, B, A.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    // ---- local state ----

    public Vector3 localPosition
    {
        get => localPos;
        set { bool moved = !Same(localPos, value); localPos = value; MarkDirty(moved); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalized before the comparison, so the stored form is what decides whether anything
        // moved.
        set { Quaternion r = Quaternion.Normalize(value); bool moved = !Same(localRot, r); localRot = r; MarkDirty(moved); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { bool moved = !Same(localScl, value); localScl = value; MarkDirty(moved); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world state ----

    public Vector3 position
    {
        // System.Numerics matrices work on row vectors, so the translation is in the fourth row.
        get { Refresh(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set
        {
            // The parent's inverse matrix turns the world point into a local one; this transform's
            // own rotation and scale play no part.
            Vector3 p = _parent is null ? value : _parent.InverseTransformPoint(value);
            bool moved = !Same(localPos, p);
            localPos = p;
            MarkDirty(moved);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRot; }
        set
        {
            Quaternion r = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            bool moved = !Same(localRot, r);
            localRot = r;
            MarkDirty(moved);
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScl;
            // Multiplies the scales axis by axis up the chain and ignores rotations, so it is
            // exact only where no rotation mixes uneven scales.
            for (Transform? p = _parent; p is not null; p = p._parent) s = Vector3.Scale(s, p.localScl);
            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Built from the given direction alone; the rotation held before has no influence.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public M localToWorldMatrix { get { Refresh(); return _world; } }

    public M worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A matrix with a zero scale has no inverse; identity is used then, so points pass
                // through unchanged.
                if (!M.Invert(_world, out _worldInverse)) _worldInverse = M.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>
    /// Both values depend only on the parent, so one pass over the subtree is enough for the two.
    /// Unlike the single setters, it counts as a move even when nothing differs.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        localRot = _parent is null ? Quaternion.Normalize(r) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * r);
        localPos = _parent is null ? p : _parent.InverseTransformPoint(p);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => System.Numerics.Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => System.Numerics.Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Applies rotation only, so the length is kept; TransformVector applies scale as well, and
    /// TransformPoint also the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => System.Numerics.Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => System.Numerics.Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 translation) => Translate(translation, Space.Self);

    public void Translate(Vector3 translation, Space relativeTo)
    {
        // In Self space the step is turned but not scaled: one unit is one world unit whatever the
        // object's scale.
        position = relativeTo == Space.World ? position + translation : position + TransformDirection(translation);
    }

    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z), Space.Self);

    public void Rotate(Vector3 eulers) => Rotate(eulers, Space.Self);

    public void Rotate(Vector3 eulers, Space relativeTo)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z), Space.Self);
    public void Rotate(float x, float y, float z, Space relativeTo) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        Vector3 p = position;
        // Swings the offset from the point, then turns the object by the same amount. Half a turn
        // about the up axis through the origin takes (1, 0, 0) to (-1, 0, 0).
        position = point + q * (p - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left as it is.
        if (d.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }

    // ---- caching ----

    internal void MarkDirty() => MarkDirty(true);

    /// <summary>
    /// Counts a write of this transform and everything below it. A write of the value already there
    /// (<paramref name="moved"/> false) still counts for the physics, which places a body again after any
    /// write, but moves no UI, so it is no change for the layout pass: an animation that holds its last
    /// pose writes it every frame.
    /// </summary>
    private void MarkDirty(bool moved)
    {
        version++;
        if (moved && this is RectTransform) EventSystem.Changed();
        // Only the flags are skipped when already dirty; the version and the children below must
        // still be updated, since version counts each write.
        if (!_dirty)
        {
            _dirty = true;
            _inverseDirty = true;
        }
        List<Transform> list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty(moved);
    }

    /// <summary>
    /// Compares bits, so a NaN written again is the same value, where == would call it a change
    /// each time; 0 and -0 count as different.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vector3 a, Vector3 b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z);
    private static bool Same(Quaternion a, Quaternion b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z) && Same(a.w, b.w);

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale first, then rotation, then translation, read from left to right because of the row
        // vectors.
        M local = M.CreateScale(localScl) * M.CreateFromQuaternion(localRot) * M.CreateTranslation(localPos);
        if (_parent is null)
        {
            _world = local;
            _worldRot = localRot;
        }
        else
        {
            // The parent's getters refresh it first, so the rebuild climbs to the nearest clean
            // ancestor. The matrix product puts local first, while the quaternion product puts the
            // parent first.
            _world = local * _parent.localToWorldMatrix;
            _worldRot = Quaternion.Normalize(_parent.rotation * localRot);
        }
        _dirty = false;
        // The inverse is only flagged here and worked out when worldToLocalMatrix is read.
        _inverseDirty = true;
    }
}

/// <summary>Lets the UI create rect transforms without the core knowing their type.</summary>
public static class TransformFactory
{
    /// <summary>
    /// Must derive from Transform and have a parameterless constructor; until it is set, CreateRect
    /// gives a plain Transform.
    /// </summary>
    public static Type? RectTransformType { get; set; }

    internal static Transform CreateRect() =>
        RectTransformType is null ? new Transform() : (Transform)Activator.CreateInstance(RectTransformType)!;

    /// <summary>
    /// Replaces an object's transform with a new one of the given type, taking over local pose,
    /// parent and children.
    /// </summary>
    internal static Transform Upgrade(GameObject go, Type type)
    {
        Transform old = go.transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.AttachTo(go);
        t.localPos = old.localPos;
        t.localRot = old.localRot;
        t.localScl = old.localScl;
        Transform? p = old.parent;
        if (p is not null)
        {
            int i = p.children.IndexOf(old);
            // Put in the old one's slot, so the sibling order stays the same. A root needs no such
            // step, as root lists hold game objects.
            p.children[i] = t;
            t._parent = p;
        }
        foreach (Transform c in old.children)
        {
            t.children.Add(c);
            c._parent = t;
        }
        // Done after the loop, which enumerates this list; afterwards the old transform no longer
        // reaches the children.
        old.children.Clear();
        go.ReplaceTransform(t);
        old.destroyed = true;
        // The children are linked by now, so their cached world values are flagged as well.
        t.MarkDirty();
        return t;
    }
}
