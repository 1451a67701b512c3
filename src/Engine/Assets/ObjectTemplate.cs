using System.Reflection;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A scene-object tree stored in a bundle. <see cref="Instantiate(Transform?)"/> builds a fresh copy:
/// objects, components (types found only through <see cref="ComponentTypes"/>), field values
/// set through the public fields and properties of those types, references to objects,
/// components and assets fixed up, and the calls listed for control events bound as the events'
/// template listeners (<see cref="TemplateCalls"/>). Components wake only after every value is in place.
/// Problems (an unregistered type, an unknown member, a value that does not fit) are logged
/// and skipped; the rest of the tree is still built.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private readonly AssetBundle? _source;

    /// <summary>
    /// The own bundle's assets the template names, taken out when the bundle closed: by name, every
    /// form the entry answers in (an image also as its whole sprite, a sheet also as its texture, a
    /// one-mesh model also as its mesh), so a member of any of those types still finds it.
    /// </summary>
    private Dictionary<string, List<Asset>>? _kept;
    private bool _keptOwn;

    /// <summary>The forms an entry is taken out in besides its own.</summary>
    private static readonly Type[] s_keptForms = [typeof(Asset), typeof(Graphics.Sprite), typeof(Graphics.Texture2D), typeof(Graphics.Mesh)];

    public ObjectTemplate(string name, TemplateNode root, AssetBundle? source = null) : base(name)
    {
        Root = root;
        _source = source;
    }

    public TemplateNode Root { get; }

    /// <summary>
    /// Takes out of the still open own bundle every asset the template names without "$bundle", in
    /// every form a member may ask for, so instances made after a plain unload of the bundle still
    /// get them. A template of the same bundle named so keeps its own assets too, however deep.
    /// The bundle calls it as it closes; a template keeps once.
    /// </summary>
    internal void KeepOwnAssets()
    {
        if (_keptOwn || _source is null || _source.IsUnloaded) return;
        _keptOwn = true;
        foreach (var r in TemplateModel.References(Root))
        {
            if (r.Kind != "asset" || r.Bundle is not null || (_kept?.ContainsKey(r.Target) ?? false)) continue;
            List<Asset>? forms = null;
            foreach (var form in s_keptForms)
                if (_source.LoadAsset(r.Target, form) is { } asset && !(forms?.Contains(asset) ?? false)) (forms ??= new()).Add(asset);
            if (forms is null) continue;
            (_kept ??= new(StringComparer.Ordinal))[r.Target] = forms;
            foreach (var a in forms)
                if (a is ObjectTemplate inner && ReferenceEquals(inner._source, _source)) inner.KeepOwnAssets();
        }
    }

    /// <summary>The kept form of <paramref name="name"/> that is a <paramref name="type"/>; null when none is (or it was destroyed).</summary>
    private Asset? Kept(string name, Type type)
    {
        if (_kept?.GetValueOrDefault(name) is not { } forms) return null;
        foreach (var a in forms)
            if (type.IsInstanceOfType(a)) return a.IsDestroyed ? null : a;
        return null;
    }

    /// <summary>The root node's tag: the tag every instance's root starts with.</summary>
    public string Tag => Root.Tag;

    /// <summary>
    /// The local scale an instance's root starts with: the root's transform "LocalScale" when the
    /// template lists one as three numbers, else one.
    /// </summary>
    public System.Numerics.Vector3 LocalScale
    {
        get
        {
            foreach (var c in Root.Components)
            {
                if (ComponentTypes.Resolve(c.Type) is not { } t || !typeof(Transform).IsAssignableFrom(t)) continue;
                foreach (var (name, json) in c.Fields)
                {
                    if (name != "LocalScale" || json.ValueKind != System.Text.Json.JsonValueKind.Array || json.GetArrayLength() != 3) continue;
                    var f = new float[3];
                    var i = 0;
                    foreach (var e in json.EnumerateArray())
                    {
                        if (e.ValueKind != System.Text.Json.JsonValueKind.Number) return System.Numerics.Vector3.One;
                        f[i++] = e.GetSingle();
                    }
                    return new System.Numerics.Vector3(f[0], f[1], f[2]);
                }
            }
            return System.Numerics.Vector3.One;
        }
    }

    /// <summary>Builds an instance, placed under <paramref name="parent"/> when given. Null once the template is destroyed.</summary>
    public GameObject? Instantiate(Transform? parent = null) => Instantiate(parent, uiRoot: false);

    /// <summary>
    /// As <see cref="Instantiate(Transform?)"/>, with the root made a UI object (with a
    /// <see cref="RectTransform"/>) whatever the template says: a transform's kind is fixed when its
    /// object is made, so this is how a caller that needs a layout rectangle makes sure of one.
    /// </summary>
    public GameObject? InstantiateAsUI(Transform? parent = null) => Instantiate(parent, uiRoot: true);

    private GameObject? Instantiate(Transform? parent, bool uiRoot)
    {
        if (IsDestroyed)
        {
            EngineLog.Error($"template {Name}: cannot instantiate a destroyed template");
            return null;
        }
        var build = new Build(this, uiRoot);
        return build.Run(parent);
    }

    private sealed class Build : ITemplateTargets
    {
        private readonly ObjectTemplate _template;
        private readonly bool _uiRoot;
        private readonly List<(TemplateNode Node, GameObject Go)> _made = new();
        private GameObject _root = null!;

        public Build(ObjectTemplate template, bool uiRoot)
        {
            _template = template;
            _uiRoot = uiRoot;
        }

        public GameObject Run(Transform? parent)
        {
            _root = Make(_template.Root, null);
            _root.SetActive(false); // nothing wakes before the values are in
            if (parent.IsAlive()) _root.Transform.SetParent(parent, worldPositionStays: false);
            MakeChildren(_template.Root, _root);
            var components = new List<(TemplateComponent Desc, Component Comp, string Where)>();
            foreach (var (node, go) in _made)
                foreach (var desc in node.Components)
                {
                    var comp = Attach(go, desc, Where(go));
                    if (comp is not null) components.Add((desc, comp, Where(go)));
                }
            foreach (var (desc, comp, where) in components) SetFields(desc, comp, where);
            foreach (var (desc, comp, _) in components)
                if (comp is Behaviour b && !desc.Enabled) b.Enabled = false;
            if (_template.Root.Active) _root.SetActive(true);
            return _root;
        }

        private GameObject Make(TemplateNode node, GameObject? parent)
        {
            // A node is a UI object when it says so, when it lists a RectTransform, or when it says
            // nothing and its parent is one: the objects of a window are UI objects throughout.
            var ui = node.Ui == true
                || (parent is null && _uiRoot)
                || node.Components.Any(c => ComponentTypes.Resolve(c.Type) is { } t && typeof(RectTransform).IsAssignableFrom(t))
                || (node.Ui is null && parent?.Transform is RectTransform);
            var go = new GameObject(node.Name, ui) { Tag = node.Tag, Layer = node.Layer };
            if (parent is not null)
            {
                go.Transform.SetParent(parent.Transform, worldPositionStays: false);
                if (!node.Active) go.SetActive(false);
            }
            _made.Add((node, go));
            return go;
        }

        private void MakeChildren(TemplateNode node, GameObject go)
        {
            foreach (var child in node.Children) MakeChildren(child, Make(child, go));
        }

        private Component? Attach(GameObject go, TemplateComponent desc, string where)
        {
            var type = ComponentTypes.Resolve(desc.Type);
            if (type is null)
            {
                EngineLog.Error($"template {_template.Name}: {where}: the component type \"{desc.Type}\" is not registered");
                return null;
            }
            if (typeof(Transform).IsAssignableFrom(type))
            {
                if (!type.IsInstanceOfType(go.Transform))
                {
                    EngineLog.Error($"template {_template.Name}: {where}: {desc.Type} does not match the object's {go.Transform.GetType().Name}");
                    return null;
                }
                return go.Transform;
            }
            try
            {
                return go.AddComponent(type);
            }
            catch (Exception e) when (e is ArgumentException or MissingMethodException or TargetInvocationException or InvalidOperationException)
            {
                EngineLog.Error($"template {_template.Name}: {where}: cannot add {desc.Type}: {e.Message}");
                return null;
            }
        }

        private void SetFields(TemplateComponent desc, Component comp, string where)
        {
            var type = comp.GetType();
            foreach (var (name, json) in desc.Fields)
            {
                var at = $"template {_template.Name}: {where}: {desc.Type}.{name}";
                var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
                var prop = field is null ? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) : null;
                if (TemplateCalls.IsEvent(field?.FieldType ?? prop?.PropertyType ?? typeof(void)))
                {
                    BindCalls(field is not null ? field.GetValue(comp) : prop!.CanRead ? prop.GetValue(comp) : null, json, at);
                    continue;
                }
                if (field is { IsInitOnly: true } || field is { IsLiteral: true }) field = null;
                var memberType = field?.FieldType ?? (prop is { CanWrite: true } && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0 ? prop.PropertyType : null);
                if (memberType is null)
                {
                    EngineLog.Warning($"{at}: no public settable member of that name");
                    continue;
                }
                if (!TemplateValues.TryConvert(json, memberType, this, out var value, out var error))
                {
                    EngineLog.Warning($"{at}: {error}");
                    continue;
                }
                try
                {
                    if (field is not null) field.SetValue(comp, value);
                    else prop!.SetValue(comp, value);
                }
                catch (TargetInvocationException e)
                {
                    EngineLog.Error($"{at}: the setter failed: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }

        private void BindCalls(object? ev, System.Text.Json.JsonElement json, string at)
        {
            if (ev is null)
            {
                EngineLog.Warning($"{at}: the event is not there to bind calls to");
                return;
            }
            TemplateCalls.Bind(ev, json, this, problem => EngineLog.Warning($"{at}: {problem}"));
        }

        private string Where(GameObject go)
        {
            var parts = new List<string>();
            for (var t = go.Transform; t is not null && t.GameObject != _root; t = t.Parent) parts.Add(t.GameObject.Name);
            parts.Reverse();
            return parts.Count == 0 ? _template.Root.Name : _template.Root.Name + "/" + string.Join('/', parts);
        }

        public GameObject? FindObject(string path)
        {
            if (path.Length == 0 || path == ".") return _root;
            return _root.Transform.Find(path)?.GameObject;
        }

        public Asset? FindAsset(string name, string? bundle, Type type)
        {
            var from = bundle is null ? _template._source : AssetBundle.FindLoaded(bundle);
            if (bundle is null && (from is null || from.IsUnloaded) && _template._kept?.ContainsKey(name) == true)
                return _template.Kept(name, type);
            if (from is null || from.IsUnloaded) return null;
            return from.LoadAsset(name, type);
        }
    }
}
