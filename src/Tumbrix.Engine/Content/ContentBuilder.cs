/*
 * Builds in two stages, because a reference may name an object that comes later in the file. The
 * first stage walks the JSON, creates or clones objects, binds each key through ConvertDeferred
 * and records references and event calls as fixups. The second runs the fixups, then the content
 * hooks, then the requirement checks where they apply. Templates and assets go through both stages
 * in one call; a scene is driven from outside by SceneObjects, BuildSceneObject for each entry,
 * and FinishScene at the end. Problems in the content surface as ContentException with the file,
 * object path, component and key.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Tumbrix.Engine;

/// <summary>
/// Turns the JSON of a scene, template or data asset into objects outside the scenes, binding keys
/// to fields. References between objects are settled once the whole file is built.
/// </summary>
internal sealed class ContentBuilder
{
    private static readonly HashSet<string> s_objectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "comment"];

    private readonly Runtime _rt;
    private readonly string _file;
    /// <summary>
    /// Work that needs the finished tree, in file order: references to assign and event calls to
    /// resolve. RunFixups empties it.
    /// </summary>
    private readonly List<Action> _fixups = new();
    /// <summary>
    /// Top-level objects in file order. FindPath searches them in that order, so the first of
    /// several equal names is tried first.
    /// </summary>
    private List<GameObject> _roots = new();
    /// <summary>
    /// Set only while building a template. When it is present, FindPath resolves paths inside this
    /// one object instead of among the scene's roots.
    /// </summary>
    private GameObject? _templateRoot;

    public ContentBuilder(Runtime rt, string file)
    {
        _rt = rt;
        _file = file;
    }

    private ContentException Error(string? path, string? component, string? key, string problem) => new(_file, path, component, key, problem);

    // ---- entry points ----

    public GameObject BuildTemplate(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error(null, null, null, "a template must be one object");
        GameObject go = BuildObject(root, null, "");
        // Must be set before Finish, since the fixups resolve their paths through it.
        _templateRoot = go;
        _roots = [go];
        Finish();
        // A template is whole on its own: what its components require is inside it.
        Requirements.Check(go, _file);
        return go;
    }

    /// <summary>Reads the scene's object list; <see cref="BuildSceneObject"/> then builds them one at a time.</summary>
    public List<JsonElement> SceneObjects(JsonElement root, out string sceneName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error(null, null, null, "a scene must be an object with \"name\" and \"objects\"");
        // A missing name, or one that is not text, gives an empty scene name rather than an error.
        sceneName = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        // Unknown keys are refused, so a misspelt "object" is reported by name instead of being
        // silently ignored.
        foreach (JsonProperty p in root.EnumerateObject())
            if (p.Name is not ("name" or "objects" or "comment" or "settings"))
                throw Error(null, null, p.Name, "unknown scene key");
        if (!root.TryGetProperty("objects", out JsonElement objs) || objs.ValueKind != JsonValueKind.Array)
            throw Error(null, null, "objects", "a scene needs an \"objects\" array");
        // The entries point into the scene's document, which the loader keeps open until the scene is built.
        var list = new List<JsonElement>(objs.GetArrayLength());
        foreach (JsonElement e in objs.EnumerateArray()) list.Add(e);
        return list;
    }

    /// <summary>
    /// Call once per entry of SceneObjects, in order, then FinishScene once. The order gives each
    /// root its index, which decides which of several unmet requirements is reported.
    /// </summary>
    public GameObject BuildSceneObject(JsonElement element)
    {
        // Taken before the build: if the list is longer afterwards, something in this object waits
        // for a reference, and its hooks and checks have to wait as well.
        int fixups = _fixups.Count;
        GameObject go = BuildObject(element, null, "");
        _roots.Add(go);
        // A root that refers to nothing by path is complete as built: its hooks run and its requirements are
        // checked now, while its objects are still in the cache, instead of in a walk over the whole scene at
        // the end (the hooks touch only their own object). One found wanting is reported at the end, where a
        // root before it that waited may still report first, and a build error anywhere first of all.
        if (_fixups.Count != fixups || _wanting is not null) _waiting.Add((_roots.Count - 1, go));
        else
        {
            // The hooks run before the check, so components that a hook adds are already there
            // when requirements are looked at.
            CallBound(go);
            try { Requirements.Check(go, _file); }
            catch (ContentException e) { _wanting = e; _wantingAt = _roots.Count - 1; }
        }
        return go;
    }

    /// <summary>Roots whose references are settled only once the whole scene is built, with their place among the roots.</summary>
    private readonly List<(int at, GameObject root)> _waiting = new();
    /// <summary>The first unmet requirement of a root checked as it was built, and which root that was.</summary>
    private ContentException? _wanting;
    /// <summary>
    /// Means something only while _wanting is set; it is compared with the indexes kept in
    /// _waiting.
    /// </summary>
    private int _wantingAt;

    /// <summary>Settles the scene's references, then checks what its components require (see <see cref="RequiredReferenceAttribute"/>).</summary>
    public void FinishScene()
    {
        // Comes first, so a reference that names nothing is reported before any unmet requirement,
        // and the hooks below see settled fields.
        RunFixups();
        // The roots that waited for their references, in order, up to the first one found wanting while it was built.
        foreach ((int at, GameObject root) in _waiting)
        {
            // Keeps the report in file order. If root 5 was found wanting while roots 2 and 7
            // waited, root 2 is checked first and may throw its own error; root 7 is skipped, and
            // root 5's error is thrown after the loop.
            if (_wanting is not null && at > _wantingAt) break;
            CallBound(root);
            Requirements.Check(root, _file);
        }
        if (_wanting is not null) throw _wanting;
    }

    /// <summary>
    /// An asset has no object tree, so _roots stays empty and a {"ref": ...} in one fails when the
    /// fixups run. Resources and templates can still be named.
    /// </summary>
    public DataAsset BuildAsset(JsonElement root)
    {
        // The caller must have made sure that the root is an object with an "asset" key;
        // GetProperty throws KeyNotFoundException when it is missing.
        string typeName = Text(root.GetProperty("asset"), null, null, "asset");
        Type? t = ContentTypes.Find(typeName);
        if (t is null || !typeof(DataAsset).IsAssignableFrom(t)) throw Error(null, typeName, "asset", ContentTypes.Ambiguity(typeName) ?? $"unknown data asset type '{typeName}'");
        var asset = (DataAsset)Activator.CreateInstance(t)!;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name is "asset" or "comment") continue;
            BindKey(asset, t, p, null, typeName);
        }
        Finish();
        // Runs after the references are settled. A hook that throws is logged, and the asset is
        // still returned.
        try { asset.CallOnLoaded(); }
        catch (Exception e) { Debug.LogException(e); }
        return asset;
    }

    // ---- objects ----

    private GameObject BuildObject(JsonElement e, GameObject? parent, string parentPath)
    {
        // Rejecting other kinds here matters because TryGetProperty below throws on anything but
        // an object.
        if (e.ValueKind != JsonValueKind.Object) throw Error(parentPath, null, null, "an object entry must be a JSON object");
        // The name is read ahead of the other keys because the path in every later error message
        // is made from it.
        string name = e.TryGetProperty("name", out JsonElement n) ? Text(n, parentPath, null, "name") : "";
        GameObject go;
        if (e.TryGetProperty("template", out JsonElement tp))
        {
            string templatePath = Text(tp, Join(parentPath, name), null, "template");
            GameObject? template;
            // A failure inside the template is wrapped in an error that names this entry, so the
            // message leads from the place of use to the cause within the template.
            try { template = _rt.Content.Template(templatePath); }
            catch (ContentException ce) { throw Error(Join(parentPath, name), null, "template", $"template '{templatePath}' failed: {ce.Message}"); }
            if (template is null) throw Error(Join(parentPath, name), null, "template", $"no template at resources/{templatePath}.json");
            // Hooks are held back until this file's values have been laid over the clone;
            // CallBound runs them later for the whole root.
            go = Cloner.Clone(template, notify: false);
            // Has to happen before Apply, which uses the marks to decide whether an entry changes
            // a child or component or adds a new one.
            MarkFromTemplate(go);
            // An entry without a name takes the template's, for the object as well as for the
            // paths in error messages.
            if (name.Length == 0) name = template.name;
        }
        else
        {
            // The kind of transform is chosen at construction, before any component is built, so
            // the entry's component list is searched ahead for a RectTransform.
            go = new GameObject(name, limbo: true, rectTransform: HasRectTransform(e));
        }
        go.name = name;
        string path = Join(parentPath, name);
        if (parent is not null)
        {
            // Both directions of the link are written by hand and must agree: FindPath, CallBound
            // and MarkFromTemplate walk down through children. Siblings keep the order of the
            // file.
            go.transform._parent = parent.transform;
            parent.transform.children.Add(go.transform);
        }
        Apply(go, e, path);
        return go;
    }

    // The entry's keys, components and children on an object made for it or brought by a template.
    private void Apply(GameObject go, JsonElement e, string path)
    {

        // The object's own keys are applied first, and components and children follow in separate
        // steps, whatever order the file lists them in.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (Name(p))
            {
                case "name" or "template" or "components" or "children" or "comment": break;
                case "tag": go.tag = Text(p.Value, path, null, "tag"); break;
                case "layer":
                    // A number that does not fit an int, such as 2.5, becomes -1 so that the range
                    // check below reports it.
                    int layer = p.Value.ValueKind == JsonValueKind.Number
                        ? (p.Value.TryGetInt32(out int l) ? l : -1)
                        : LayerMask.NameToLayer(Text(p.Value, path, null, "layer"));
                    if (layer is < 0 or > 31) throw Error(path, null, "layer", $"layer {p.Value} is not 0 to 31 or a known layer name");
                    go.layer = layer;
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(path, null, "active", "expected true or false");
                    // Writes the stored flag directly while the object is still outside the
                    // scenes.
                    go.activeSelfFlag = p.Value.GetBoolean();
                    break;
                case "position": go.transform.localPos = (Vector3)Convert(p.Value, typeof(Vector3), path, null, "position")!; break;
                case "rotation": go.transform.localRot = (Quaternion)Convert(p.Value, typeof(Quaternion), path, null, "rotation")!; break;
                case "scale":
                    Vector3 scale = (Vector3)Convert(p.Value, typeof(Vector3), path, null, "scale")!;
                    // Checked before it is stored. Negative scales pass, since Extent limits only
                    // the magnitude.
                    if (AuthoredSize.Extent(scale) is { } bad) throw Error(path, null, "scale", bad);
                    go.transform.localScl = scale;
                    break;
                default: throw Error(path, null, p.Name, "unknown object key");
            }
        }

        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(path, null, "components", "expected an array");
            // Built in file order and before the children, so a component's index on the object
            // follows the file.
            foreach (JsonElement ce in comps.EnumerateArray()) BuildComponent(go, ce, path);
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(path, null, "children", "expected an array");
            foreach (JsonElement ch in children.EnumerateArray())
            {
                // An entry naming a child the template brought changes that child; any other entry adds one.
                if (TemplateChild(go, ch) is GameObject existing) Apply(existing, ch, Join(path, existing.name));
                else BuildObject(ch, go, path);
            }
        }
    }

    /// <summary>
    /// Only looks ahead and reports nothing: malformed lists and entries count as no match here,
    /// and Apply raises the proper error for them later.
    /// </summary>
    private static bool HasRectTransform(JsonElement e)
    {
        if (!e.TryGetProperty("components", out JsonElement cs) || cs.ValueKind != JsonValueKind.Array) return false;
        foreach (JsonElement c in cs.EnumerateArray())
            if (TypeKey(c) is { } k && c.TryGetProperty(k, out JsonElement t) && t.ValueKind == JsonValueKind.String && t.ValueEquals("RectTransform"))
                return true;
        return false;
    }

    /// <summary>
    /// Returns the child an entry should change, or null when it should add one. An entry with its
    /// own "template" always adds. Only marked children match, so two entries named "Lamp" that the
    /// template does not know make two lamps; among marked children of equal name the first wins.
    /// </summary>
    private GameObject? TemplateChild(GameObject go, JsonElement entry)
    {
        if (!IsFromTemplate(go) || entry.ValueKind != JsonValueKind.Object || entry.TryGetProperty("template", out _)) return null;
        if (!entry.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String) return null;
        string name = n.GetString()!;
        foreach (Transform child in go.transform.children)
            if (child.gameObject.name == name && IsFromTemplate(child.gameObject)) return child.gameObject;
        return null;
    }

    /// <summary>
    /// Marks the clone and everything below it as it stands now. Plain children added by later
    /// entries stay unmarked.
    /// </summary>
    private void MarkFromTemplate(GameObject go)
    {
        _templateClones.Add(go);
        foreach (Transform child in go.transform.children) MarkFromTemplate(child.gameObject);
    }

    /// <summary>A key that must hold text; null counts as empty.</summary>
    private string Text(JsonElement v, string? path, string? component, string key) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => throw Error(path, component, key, $"expected text, found {Short(v)}"),
    };

    /// <summary>
    /// Keys and type names, one string each however often the file repeats them: every read of a name from the
    /// document makes a new string, and a scene says "components" and "type" for every object it holds.
    /// </summary>
    private readonly Dictionary<string, string> _names = new();

    /// <summary>
    /// Reads the name's raw bytes so that a name seen before costs no new string; p.Name is the
    /// fallback when Interned declines.
    /// </summary>
    private string Name(JsonProperty p) => Interned(JsonMarshal.GetRawUtf8PropertyName(p)) ?? p.Name;

    /// <summary>A text value that names something (a component type), read as <see cref="Name"/> reads keys.</summary>
    private string Repeated(JsonElement text)
    {
        // The raw value includes its quotes, so the slice drops one byte at each end: "Light" is 7
        // bytes raw and 5 as a name. The caller must already have checked that the value is a
        // string.
        ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(text);
        return Interned(raw[1..^1]) ?? text.GetString()!;
    }

    private string? Interned(ReadOnlySpan<byte> utf8)
    {
        // Escaped and long names are read the ordinary way.
        const int Longest = 64;
        // An escaped name's raw bytes differ from its text, so it cannot be looked up as it is.
        // The length limit also keeps the decoding within the buffer, because UTF-8 never decodes
        // to more chars than it has bytes.
        if (utf8.Length > Longest || utf8.IndexOf((byte)'\\') >= 0) return null;
        Span<char> chars = stackalloc char[Longest];
        if (!Encoding.UTF8.TryGetChars(utf8, chars, out int n)) return null;
        // Searches a dictionary of strings by a span of chars, so a string is made only the first
        // time a name turns up.
        Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> known = _names.GetAlternateLookup<ReadOnlySpan<char>>();
        if (known.TryGetValue(chars[..n], out string? name)) return name;
        name = new string(chars[..n]);
        _names.Add(name, name);
        return name;
    }

    /// <summary>
    /// Gives the form that references use: "" and "Lamp" make "Lamp", "Room" and "Lamp" make
    /// "Room/Lamp".
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Finds the class, picks or creates the component, binds its keys and then checks its bounds.
    /// On an object from a template, an entry reuses a component of exactly its type, so keys it
    /// leaves out keep the template's values.
    /// </summary>
    private void BuildComponent(GameObject go, JsonElement e, string path)
    {
        string? typeKey = TypeKey(e);
        if (typeKey is null || !e.TryGetProperty(typeKey, out JsonElement te) || te.ValueKind != JsonValueKind.String)
            throw Error(path, null, "type", "a component needs a \"type\"");
        string typeName = Repeated(te);
        Type? type = ContentTypes.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw Error(path, typeName, typeKey, ContentTypes.Ambiguity(typeName) ?? $"unknown component type '{typeName}'");
        Component c;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A transform of the right type already exists on the object and is bound in place;
            // only a different transform type goes through AddComponent.
            c = go.transform.GetType() == type ? go.transform : go.AddComponent(type);
        }
        else
        {
            // A template's component of the same type is overridden rather than doubled.
            c = go.GetComponent(type) is { } existing && existing.GetType() == type && IsFromTemplate(go) ? existing : CreateComponent(go, type, path, typeName);
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // Compared in place: each read of a property's name makes a new string.
            if (p.NameEquals(typeKey) || p.NameEquals("comment")) continue;
            BindKey(c, type, p, path, typeName);
        }
        // Checked after all the keys, so limits that involve several fields see the final
        // combination, template values and defaults included. References waiting for a fixup are
        // not filled in yet.
        if (c is IAuthoredBounds bounded && bounded.OutOfBounds() is (string key, string problem))
            throw Error(path, typeName, key, problem);
    }

    /// <summary>
    /// The key naming a component's class: "type", or "component" for classes that have a field
    /// called type of their own (an image's fill type, a light's kind), which "type" then sets.
    /// </summary>
    private static string? TypeKey(JsonElement e) =>
        e.ValueKind != JsonValueKind.Object ? null : e.TryGetProperty("component", out _) ? "component" : e.TryGetProperty("type", out _) ? "type" : null;

    /// <summary>
    /// The objects cloned from templates during this build. Membership is what turns an entry from
    /// adding into overriding.
    /// </summary>
    private readonly HashSet<GameObject> _templateClones = new();
    private bool IsFromTemplate(GameObject go) => _templateClones.Contains(go);

    private Component CreateComponent(GameObject go, Type type, string path, string typeName)
    {
        try
        {
            var c = (Component)Activator.CreateInstance(type)!;
            go.AttachComponent(c);
            return c;
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps whatever the constructor threw, so the useful message is in the
            // inner exception.
            throw Error(path, typeName, null, "could not be created: " + (ex.InnerException?.Message ?? ex.Message));
        }
        catch (MissingMethodException)
        {
            throw Error(path, typeName, null, "has no parameterless constructor");
        }
    }

    /// <summary>
    /// Finds the member by key, converts the JSON to its type and stores it. Events take their own
    /// way, because their calls are added to an event object rather than replacing it.
    /// </summary>
    private void BindKey(object target, Type type, JsonProperty p, string? path, string component)
    {
        string key = Name(p);
        MemberInfo? m = ContentTypes.Member(type, key);
        if (m is null) throw Error(path, component, key, ContentTypes.Unbound(type, key));
        Type mt = ContentTypes.MemberType(m);
        if (typeof(IAuthoredEvent).IsAssignableFrom(mt))
        {
            // Reuses the event the object already has, so what its constructor or the template put
            // there stays, apart from the calls that BindEvent replaces.
            object ev = ContentTypes.GetMember(m, target) ?? Activator.CreateInstance(mt)!;
            ContentTypes.SetMember(m, target, ev);
            BindEvent(ev, p.Value, path, component, key);
            return;
        }
        // When deferred comes back true the value is only a null to be ignored: the fixup writes
        // the member later through the slot, and writing now would set it to null in the meantime.
        object? value = ConvertDeferred(p.Value, mt, path, component, key, new Slot(m, target), out bool deferred);
        if (!deferred)
        {
            try { ContentTypes.SetMember(m, target, value); }
            catch (TargetInvocationException ex) { throw Error(path, component, key, "rejected the value: " + (ex.InnerException?.Message ?? ex.Message)); }
            catch (ArgumentException ex) { throw Error(path, component, key, "rejected the value: " + ex.Message); }
        }
    }

    // ---- values ----

    private object? Convert(JsonElement v, Type t, string? path, string? component, string key)
    {
        // For values needed at once, such as positions and event arguments. The default slot
        // writes nowhere, so a direct reference cannot be honoured and is refused.
        object? r = ConvertDeferred(v, t, path, component, key, default, out bool deferred);
        if (deferred) throw Error(path, component, key, "a reference is not allowed here");
        return r;
    }

    /// <summary>
    /// Where a reference read before its target exists goes once the scene is built: a member of an object, or
    /// a slot of an array or list. Passed by value, so that binding a key that holds no reference costs nothing.
    /// </summary>
    private readonly struct Slot
    {
        /// <summary>
        /// Either the member and its target are set, or the setter alone; a default slot has none
        /// of them and its Setter does nothing.
        /// </summary>
        private readonly MemberInfo? _member;
        private readonly object? _target;
        private readonly Action<object?>? _set;

        public Slot(MemberInfo member, object target) { _member = member; _target = target; _set = null; }

        public Slot(Action<object?> set) { _member = null; _target = null; _set = set; }

        public Action<object?> Setter()
        {
            if (_set is not null) return _set;
            if (_member is null) return static _ => { };
            // Copied to locals because a lambda inside a struct cannot capture the struct's own
            // fields.
            MemberInfo m = _member;
            object target = _target!;
            return v => ContentTypes.SetMember(m, target, v);
        }
    }

    /// <summary>
    /// Converts one JSON value to a member's type, calling itself for elements and nested fields.
    /// The deferred flag is true only when the value itself is a {"ref": ...}; a list of references
    /// returns the list at once with deferred false, and its fixups fill the slots later. The key
    /// grows on the way down, as in "targets[2].offset", so an error names the exact spot.
    /// </summary>
    private object? ConvertDeferred(JsonElement v, Type t, string? path, string? component, string key, Slot assign, out bool deferred)
    {
        deferred = false;
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            // Null is a valid value for a nullable type; anything else is converted as the type
            // underneath.
            if (v.ValueKind == JsonValueKind.Null) return null;
            t = nullable;
        }
        try
        {
            if (t == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
                // Numbers pass as flags: 0 is false and any other number is true.
                if (v.ValueKind == JsonValueKind.Number) return v.GetDouble() != 0;
                throw Error(path, component, key, "expected true or false");
            }
            if (t == typeof(int))
            {
                // Anything but a number becomes NaN, which is unequal to its own floor, so one
                // test refuses text, 2.5 and the like together. 3.0 passes as 3.
                double d = v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
                if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw Error(path, component, key, $"expected a whole number, found {Short(v)}");
                return (int)d;
            }
            // GetInt64 throws FormatException for a fraction or a number out of range; the catch
            // at the end turns that into a content error.
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number ? v.GetInt64() : throw Error(path, component, key, "expected a whole number");
            if (t == typeof(float))
            {
                if (v.ValueKind != JsonValueKind.Number) throw Error(path, component, key, "expected a number");
                float f = v.GetSingle();
                // 1e39 reads as Infinity in single precision; no authored value means that.
                return float.IsFinite(f) ? f : throw Error(path, component, key, $"{v.GetRawText()} is not a finite number");
            }
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error(path, component, key, "expected a number");
            if (t == typeof(string)) return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.Number => v.GetRawText(),
                _ => throw Error(path, component, key, "expected text"),
            };
            if (t.IsEnum) return ConvertEnum(v, t, path, component, key);
            if (t == typeof(Vector3)) return ToVector3(v, path, component, key);
            if (t == typeof(Vector2))
            {
                Span<float> f = stackalloc float[4];
                Floats(v, 2, 2, f, path, component, key);
                return new Vector2(f[0], f[1]);
            }
            if (t == typeof(Quaternion))
            {
                Span<float> f = stackalloc float[4];
                // Three numbers are angles for Euler and four are the quaternion itself,
                // normalised because hand-written components rarely have length exactly 1.
                return Floats(v, 3, 4, f, path, component, key) == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String)
                {
                    if (Color.TryParseHtml(v.GetString(), out Color c)) return c;
                    throw Error(path, component, key, $"'{v.GetString()}' is not a colour (#rrggbb or #rrggbbaa)");
                }
                Span<float> f = stackalloc float[4];
                int n = Floats(v, 3, 4, f, path, component, key);
                // Without a fourth number the colour is opaque.
                return new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
            }
            if (t == typeof(Rect))
            {
                Span<float> f = stackalloc float[4];
                Floats(v, 4, 4, f, path, component, key);
                return new Rect(f[0], f[1], f[2], f[3]);
            }
            if (t.IsArray)
            {
                Type et = t.GetElementType()!;
                if (v.ValueKind != JsonValueKind.Array) throw Error(path, component, key, "expected an array");
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (JsonElement item in v.EnumerateArray())
                {
                    // Each pass needs an index of its own: the slot's lambda may run long after
                    // the loop, when i has already reached the length.
                    int index = i++;
                    object? ev = ConvertDeferred(item, et, path, component, $"{key}[{index}]", new Slot(x => arr.SetValue(x, index)), out bool d);
                    if (!d) arr.SetValue(ev, index);
                }
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type et = t.GetGenericArguments()[0];
                if (v.ValueKind != JsonValueKind.Array) throw Error(path, component, key, "expected an array");
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (JsonElement item in v.EnumerateArray())
                {
                    int index = i++;
                    // A placeholder makes the position exist, so that this element, or a fixup
                    // much later, can be stored by index. Value types need a real default because
                    // their list cannot hold null.
                    list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                    object? ev = ConvertDeferred(item, et, path, component, $"{key}[{index}]", new Slot(x => list[index] = x), out bool d);
                    if (!d) list[index] = ev;
                }
                return list;
            }
            if (typeof(GameObject) == t || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                // Plain text on a GameObject field names a template. A component field needs the
                // {"resource": ...} form, which loads the template and picks the component from
                // it.
                if (v.ValueKind == JsonValueKind.String && t == typeof(GameObject)) return LoadTemplate(v.GetString()!, path, component, key);
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("resource", out JsonElement res))
                {
                    GameObject tpl = LoadTemplate(res.GetString() ?? "", path, component, key);
                    return t == typeof(GameObject) ? tpl : ComponentOf(tpl, t, null, path, component, key);
                }
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out JsonElement r))
                    throw Error(path, component, key, "expected {\"ref\": \"Path/To/Object\"}");
                string refPath = r.GetString() ?? "";
                string? compName = v.TryGetProperty("component", out JsonElement cn) ? cn.GetString() : null;
                // The target may not have been built yet, so only the path is recorded. The caller
                // sees deferred and leaves the member alone until the fixup runs.
                deferred = true;
                Defer(assign.Setter(), refPath, compName, t, path, component, key);
                return null;
            }
            if (typeof(Object).IsAssignableFrom(t))
            {
                // Other engine objects (clips, data assets) are resources named by path.
                if (v.ValueKind == JsonValueKind.Null) return null;
                string res = v.ValueKind == JsonValueKind.String ? v.GetString()! :
                    v.ValueKind == JsonValueKind.Object && v.TryGetProperty("resource", out JsonElement re) ? re.GetString() ?? "" :
                    throw Error(path, component, key, "expected a resource path");
                // Resources are loaded at once, not deferred, since they do not depend on this
                // file's objects. A missing one is an error rather than null.
                object? loaded = Resources.Load(res, t);
                if (loaded is null) throw Error(path, component, key, $"no {t.Name} resource named '{res}'");
                return loaded;
            }
            if ((t.IsValueType && !t.IsPrimitive) || ContentTypes.IsPlainData(t))
            {
                // A class may be null; a struct may not, and falls through to the error below.
                if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Error(path, component, key, $"expected an object for {t.Name}");
                // For a struct this is a box: members are set inside it, and the caller stores the
                // finished value. A reference settled later would reach only the box and not the
                // stored copy, which is why direct references are refused below.
                object inst = Activator.CreateInstance(t)!;
                foreach (JsonProperty p in v.EnumerateObject())
                {
                    if (p.NameEquals("comment"u8)) continue;
                    string name = Name(p);
                    MemberInfo? m = ContentTypes.Member(t, name) ?? throw Error(path, component, $"{key}.{name}", ContentTypes.Unbound(t, name));
                    Type mt = ContentTypes.MemberType(m);
                    object? mv = ConvertDeferred(p.Value, mt, path, component, $"{key}.{name}", new Slot(m, inst), out bool d);
                    if (d && t.IsValueType) throw Error(path, component, $"{key}.{name}", "references inside value types are not supported");
                    if (!d) ContentTypes.SetMember(m, inst, mv);
                }
                return inst;
            }
        }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException)
        {
            // The JSON getters throw general exceptions for values they cannot read; this gives
            // them the file, path and key. A ContentException from a nested value passes
            // unchanged, so the innermost key is the one reported.
            throw Error(path, component, key, $"bad value {Short(v)}: {ex.Message}");
        }
        // Reached only when no branch above handled the type.
        throw Error(path, component, key, $"fields of type {t.Name} cannot be set from content");
    }

    // Apart from the conversion, whose parameters a lambda there would capture on every call, reference or not.
    private void Defer(Action<object?> assign, string refPath, string? compName, Type t, string? path, string? component, string key) =>
        _fixups.Add(() => assign(Resolve(refPath, compName, t, path, component, key)));

    private static string Short(JsonElement v)
    {
        // Keeps messages readable: a value longer than 40 characters is cut there and ends in
        // "...".
        string s = v.GetRawText();
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    private object ConvertEnum(JsonElement v, Type t, string? path, string? component, string key)
    {
        // A number must name a value (or, for flags, only known bits); a name must be one of the
        // declared names, and only flags may join several with '|' or ','.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        // A whole number is taken only if Known accepts it; any other number drops to the error at
        // the end, which lists the valid names.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && Known(n)) return Enum.ToObject(t, n);
        if (v.ValueKind == JsonValueKind.String)
        {
            string[] parts = v.GetString()!.Split(['|', ','], StringSplitOptions.TrimEntries);
            if (parts.Length == 1 || flags)
            {
                long acc = 0;
                bool ok = true;
                // Combines the parts bit by bit: with A = 1 and C = 4, "A|C" gives 5. Each part is
                // a declared name, matched with its case, or a number that Known accepts. One bad
                // part, an empty one included, rejects the whole value.
                foreach (string part in parts)
                {
                    if (Enum.IsDefined(t, part)) acc |= System.Convert.ToInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
                    else if (long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out long pn) && Known(pn)) acc |= pn;
                    else { ok = false; break; }
                }
                if (ok) return Enum.ToObject(t, acc);
            }
        }
        throw Error(path, component, key, $"'{Short(v)}' is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");

        bool Known(long value)
        {
            // IsDefined wants the enum's own type, hence the conversion from long first.
            if (Enum.IsDefined(t, Enum.ToObject(t, value))) return true;
            if (!flags) return false;
            long mask = 0;
            foreach (object d in Enum.GetValues(t)) mask |= System.Convert.ToInt64(d, CultureInfo.InvariantCulture);
            // With declared flags 1, 2 and 4 the mask is 7: 5 passes, while 8 has a bit outside it
            // and fails. Zero passes even if no member is declared for it.
            return (value & ~mask) == 0;
        }
    }

    private Vector3 ToVector3(JsonElement v, string? path, string? component, string key)
    {
        Span<float> f = stackalloc float[4];
        int n = Floats(v, 2, 3, f, path, component, key);
        // Two numbers are enough; z is then 0.
        return new Vector3(f[0], f[1], n == 3 ? f[2] : 0f);
    }

    private static readonly string[] s_axes = ["x", "y", "z", "w"];

    /// <summary>Reads <paramref name="min"/> to <paramref name="max"/> numbers (at most four) into <paramref name="into"/>; how many.</summary>
    private int Floats(JsonElement v, int min, int max, Span<float> into, string? path, string? component, string key)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            int count = 0;
            // Missing axes become 0 until min is reached, so {"z": 5} read with min 2 and max 3
            // gives 0, 0, 5. Values stay in their places only because max exceeds min by at most
            // one in the calls here; a wider gap could shift a later axis forward.
            for (int a = 0; a < max; a++)
                if (v.TryGetProperty(s_axes[a], out JsonElement c) && c.ValueKind == JsonValueKind.Number) into[count++] = c.GetSingle();
                else if (count < min) into[count++] = 0f;
            return count;
        }
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, component, key, $"expected an array of {min}{(max != min ? "-" + max : "")} numbers");
        int len = v.GetArrayLength();
        if (len < min || len > max) throw Error(path, component, key, $"expected {min}{(max != min ? " to " + max : "")} numbers, found {len}");
        int i = 0;
        foreach (JsonElement c in v.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number) throw Error(path, component, key, "expected numbers");
            float f = c.GetSingle();
            if (!float.IsFinite(f)) throw Error(path, component, key, "numbers must be finite");
            into[i++] = f;
        }
        // Callers use the count to tell the short form from the full one, such as Euler angles
        // from a quaternion.
        return len;
    }

    /// <summary>
    /// Gives the loaded template itself, not a clone, so a field holding it shares that object with
    /// other users of the same template.
    /// </summary>
    private GameObject LoadTemplate(string res, string? path, string? component, string key)
    {
        GameObject? tpl;
        try { tpl = _rt.Content.Template(res); }
        catch (ContentException ce) { throw Error(path, component, key, $"template '{res}' failed: {ce.Message}"); }
        return tpl ?? throw Error(path, component, key, $"no template at resources/{res}.json");
    }

    // ---- references ----

    private GameObject? FindPath(string refPath)
    {
        // Outer slashes carry no meaning: "/Room/Lamp/" is read as "Room/Lamp".
        string p = refPath.Trim('/');
        if (_templateRoot is not null)
        {
            if (p.Length == 0 || p == ".") return _templateRoot;
            // The path is first taken as starting below the root, and only then as starting with
            // the root's own name. In a template called "Car", both "Wheel" and "Car/Wheel" find
            // the wheel, and a child that is also called "Car" wins over the root.
            Transform? t = _templateRoot.transform.Find(p);
            if (t is not null) return t.gameObject;
            string[] parts0 = p.Split('/', 2);
            if (parts0[0] == _templateRoot.name) return parts0.Length == 1 ? _templateRoot : _templateRoot.transform.Find(parts0[1])?.gameObject;
            return null;
        }
        string[] parts = p.Split('/', 2);
        foreach (GameObject root in _roots)
        {
            // Root names may repeat. A path with more parts goes on to the next root of that name
            // when this one lacks the rest, whereas a bare name takes the first root.
            if (root.name != parts[0]) continue;
            if (parts.Length == 1) return root;
            Transform? t = root.transform.Find(parts[1]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }

    private object? Resolve(string refPath, string? compName, Type t, string? path, string? component, string key)
    {
        // Runs only from a fixup, when all the objects of the file exist; a path that still finds
        // nothing is therefore an error.
        GameObject go = FindPath(refPath) ?? throw Error(path, component, key, $"reference '{refPath}' names no object in this file");
        if (t == typeof(GameObject)) return go;
        return ComponentOf(go, t, compName, path, component, key);
    }

    private Component ComponentOf(GameObject go, Type t, string? compName, string? path, string? component, string key)
    {
        Type want = t;
        // A named component narrows the search, for a field whose type is a base class. It must be
        // assignable to the field's type, or the later assignment would fail.
        if (compName is not null)
        {
            Type? named = ContentTypes.Find(compName);
            if (named is null || !t.IsAssignableFrom(named)) throw Error(path, component, key, ContentTypes.Ambiguity(compName) ?? $"'{compName}' is not a {t.Name}");
            want = named;
        }
        return go.GetComponent(want) ?? throw Error(path, component, key, $"object '{go.name}' has no {want.Name}");
    }

    /// <summary>
    /// Reads the calls in two steps: their text now, and their target, method and argument in a
    /// fixup, because the target may come later in the file.
    /// </summary>
    private void BindEvent(object ev, JsonElement v, string? path, string? component, string key)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, component, key, "an event is a list of calls");
        List<AuthoredCall> calls = ((IAuthoredEvent)ev).Calls;
        // Like any other value, the entry's list of calls replaces the one a template gave.
        calls.Clear();
        // The type of the value the event passes when it fires, or null if it passes none. It
        // decides below which methods fit without an "arg".
        Type? argType = ((IAuthoredEvent)ev).ArgumentType;
        int i = 0;
        foreach (JsonElement c in v.EnumerateArray())
        {
            string ck = $"{key}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Error(path, component, ck, "a call is {\"target\", \"component\", \"method\"}");
            string target = c.TryGetProperty("target", out JsonElement te) ? Text(te, path, component, ck + ".target") : "";
            string? comp = c.TryGetProperty("component", out JsonElement ce) ? Text(ce, path, component, ck + ".component") : null;
            string method = c.TryGetProperty("method", out JsonElement me) ? Text(me, path, component, ck + ".method") : "";
            bool hasArg = c.TryGetProperty("arg", out JsonElement arg);
            // Cloning detaches the argument from the JSON document, so the fixup does not depend
            // on that document staying open.
            JsonElement argCopy = hasArg ? arg.Clone() : default;
            var call = new AuthoredCall();
            // Added before it is complete, so the calls keep the order of the file; the fixup
            // fills in the target and method.
            calls.Add(call);
            _fixups.Add(() =>
            {
                GameObject go = FindPath(target) ?? throw Error(path, component, ck, $"call target '{target}' names no object in this file");
                Object targetObj;
                Type targetType;
                if (comp is null or "GameObject")
                {
                    // Without a component the method is looked up on the object itself.
                    targetObj = go;
                    targetType = typeof(GameObject);
                }
                else
                {
                    Type ct = ContentTypes.Find(comp) ?? throw Error(path, component, ck, ContentTypes.Ambiguity(comp) ?? $"unknown component type '{comp}'");
                    targetObj = go.GetComponent(ct) ?? throw Error(path, component, ck, $"object '{target}' has no {comp}");
                    targetType = targetObj.GetType();
                }
                // A one-parameter method is preferred when there is a value to pass, from "arg" or
                // from the event; otherwise, or if there is none, a method without parameters is
                // taken.
                MethodInfo? m = hasArg || argType is not null ? MethodCache.Find(targetType, method, 1) : null;
                m ??= MethodCache.Find(targetType, method, 0);
                // With no value to pass, this still finds a method that needs one, so the error
                // below can ask for an "arg" instead of claiming that the method does not exist.
                if (m is null && !hasArg) m = MethodCache.Find(targetType, method, 1);
                if (m is null) throw Error(path, component, ck, $"{targetType.Name} has no method '{method}'");
                call.target = targetObj;
                call.method = m;
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 1 && hasArg)
                {
                    call.hasFixedArg = true;
                    // Can only be converted here, because the wanted type comes from the method
                    // just found. A fixed argument is used even if the event passes a value of its
                    // own.
                    call.fixedArg = Convert(argCopy, ps[0].ParameterType, path, component, ck + ".arg");
                }
                else if (ps.Length == 1 && (argType is null || !ps[0].ParameterType.IsAssignableFrom(argType)))
                {
                    throw Error(path, component, ck, $"method '{method}' takes a {ps[0].ParameterType.Name}; give it an \"arg\"");
                }
            });
        }
    }

    /// <summary>
    /// The ending for templates and assets. Scenes use FinishScene, because some of their roots
    /// have had their hooks run already.
    /// </summary>
    private void Finish()
    {
        RunFixups();
        // Must follow the fixups, so that each hook sees its references in place.
        foreach (GameObject root in _roots) CallBound(root);
    }

    private void RunFixups()
    {
        // A fixup must not record another one, since the list is being enumerated while it runs.
        foreach (Action f in _fixups) f();
        _fixups.Clear();
    }

    // The hook may add components or children of its own: walk by index, new entries included.
    internal static void CallBound(GameObject go)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            // A hook that throws is logged against its component, and the remaining components and
            // children still get their call.
            try { c.CallOnContentBound(); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        List<Transform> children = go.transform.children;
        // Children come after their parent's components, so a parent's hook runs before those of
        // its children.
        for (int i = 0; i < children.Count; i++) CallBound(children[i].gameObject);
    }
}

/// <summary>Marks a component class of which an object holds at most one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }
