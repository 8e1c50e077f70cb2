/*
 * Turns the YAML text of a scene into a tree of object and component definitions, and rejects a
 * bad file with a ContentException before a scene is made from it. Parse loads the text,
 * ParseObject recurses through the objects, and ParseComponent pairs YAML keys with members of the
 * component's type. Check then walks the finished tree, since a reference may name an object that
 * stands later in the file. Field values stay as YAML nodes: Check converts them only to prove
 * that they can be converted, and drops the results. SceneTweens is a component that such a file
 * can name; it creates its TweenDefinitions' tweens when its object awakens.
 */
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace SugarLab.Platform.Content;

/// <summary>One component of an object in a scene file, with its field values still as YAML (read afresh per load).</summary>
public sealed class ComponentDefinition
{
    public required Type Type { get; init; }
    /// <summary>
    /// In file order, and empty when the file names the component without giving it values. The
    /// members are already resolved, so a reader needs no further lookup by key.
    /// </summary>
    public required IReadOnlyList<(MemberInfo Member, YamlNode Value)> Fields { get; init; }
    /// <summary>
    /// For a shorthand this is the line of its key; for an entry under 'components' it is the line
    /// where the entry begins.
    /// </summary>
    public long Line { get; init; }
}

/// <summary>One object of a scene file.</summary>
public sealed class ObjectDefinition
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ComponentDefinition> Components { get; } = new();
    public List<ObjectDefinition> Children { get; } = new();
    public long Line { get; init; }

    /// <summary>
    /// A derived component type counts as well, so asking for a base class finds any component
    /// built on it.
    /// </summary>
    public bool Has(Type componentType) => Components.Any(c => componentType.IsAssignableFrom(c.Type));
}

/// <summary>
/// A parsed and checked scene file. Parsing checks everything that can be checked before the scene runs:
/// the YAML, the component types and their field names and values, the sprites, sounds and particle presets
/// named, and that every object reference names an object of the scene. Errors name the file and the object.
/// </summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public required string FilePath { get; init; }
    /// <summary>The object whose components receive button press messages.</summary>
    public string? Controller { get; init; }
    public List<ObjectDefinition> Roots { get; } = new();

    /// <summary>Every object in the file, depth first.</summary>
    public IEnumerable<ObjectDefinition> AllObjects()
    {
        // A stack gives back the last item pushed, so the roots go in reversed and the first root
        // comes out first.
        var stack = new Stack<ObjectDefinition>(Enumerable.Reverse(Roots));
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            // Pushed last to first for the same reason. Roots A (with children B and C) and D come
            // out as A, B, C, D: popping A pushes C, then B, above the waiting D.
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>
    /// Walks the tree on every call and compares names exactly, including case. Names need not be
    /// unique: the first match in depth-first order wins, and null means there is none.
    /// </summary>
    public ObjectDefinition? FindObject(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>Short keys for the built-in components, and the field a single value sets.</summary>
    internal static readonly Dictionary<string, (Type Type, string? DefaultField)> Shorthands = new(StringComparer.Ordinal)
    {
        ["sprite"] = (typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite)),
        ["mask"] = (typeof(SpriteMask), nameof(SpriteMask.Sprite)),
        ["collider"] = (typeof(BoxCollider), null),
        ["audio"] = (typeof(AudioSource), nameof(AudioSource.Clip)),
        ["particles"] = (typeof(ParticleSystem), nameof(ParticleSystem.Preset)),
        ["button"] = (typeof(SpriteButton), nameof(SpriteButton.Message)),
        ["uiButton"] = (typeof(UiButton), nameof(UiButton.Message)),
        ["text"] = (typeof(TextLabel), nameof(TextLabel.Text)),
        ["scroll"] = (typeof(ScrollView), null),
        ["input"] = (typeof(TextInput), nameof(TextInput.Placeholder)),
        ["dropdown"] = (typeof(Dropdown), null),
        ["tweens"] = (typeof(SceneTweens), null),
    };

    /// <summary>
    /// The keys ParseObject reads by name. Its loop over shorthands skips these and refuses
    /// whatever else it does not know, so a new object key must be added here too.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "position", "rotation", "scale", "children", "components",
    };

    /// <summary>Parses and checks a scene file. Throws <see cref="ContentException"/> naming the file and the object.</summary>
    public static SceneDefinition Parse(string name, string path, string yaml, ContentLibrary content)
    {
        var file = $"scene file '{path}'";
        YamlMappingNode root;
        try
        {
            var stream = YamlGuard.Load(yaml);
            // Empty text holds no document and becomes an empty mapping, which gives a scene
            // without objects. Only the first document is read. The ContentException thrown here
            // passes the catch below, which takes YAML errors only.
            root = stream.Documents.Count == 0 ? new YamlMappingNode()
                : stream.Documents[0].RootNode as YamlMappingNode ?? throw new ContentException($"{file}: the file must be a mapping with 'objects'");
        }
        catch (YamlException e)
        {
            throw new ContentException($"{file}: not valid YAML at line {e.Start.Line}: {e.Message}", e);
        }

        string? controller = null;
        // A newly made node works as the lookup key because scalar nodes compare by content, not
        // by identity.
        if (root.Children.TryGetValue(new YamlScalarNode("controller"), out var c)) controller = ValueBinder.Scalar(c, file);
        var def = new SceneDefinition { Name = name, FilePath = path, Controller = controller };
        if (root.Children.TryGetValue(new YamlScalarNode("objects"), out var objects))
            foreach (var node in ValueBinder.Sequence(objects, file)) def.Roots.Add(ParseObject(node, file, content));

        // Must come after all roots are parsed: the set of names it checks references against is
        // complete only then.
        def.Check(file, content);
        return def;
    }

    private static ObjectDefinition ParseObject(YamlNode node, string file, ContentLibrary content)
    {
        if (node is not YamlMappingNode map) throw new ContentException($"{file}: an object must be a mapping (line {node.Start.Line})");
        // A missing name and an empty one end in the same error. The name is read before anything
        // else so that later errors can say which object they concern.
        var name = map.Children.TryGetValue(new YamlScalarNode("name"), out var n) ? ValueBinder.Scalar(n, file) : "";
        if (string.IsNullOrEmpty(name)) throw new ContentException($"{file}: an object has no name (line {node.Start.Line})");
        var where = $"{file}, object '{name}'";

        // Reads a vector that may also be written as one number, whose meaning depends on the key.
        // With uniform set, 'scale: 2' gives (2, 2, 1); without it, 'rotation: 45' gives (0, 0,
        // 45), a turn about z, and a single number for position likewise sets z alone.
        Vector3 Read(string key, Vector3 fallback, bool uniform)
        {
            if (!map.Children.TryGetValue(new YamlScalarNode(key), out var v)) return fallback;
            if (v is YamlScalarNode)
            {
                var f = (float)ValueBinder.Convert(v, typeof(float), $"{where}, {key}")!;
                return uniform ? new Vector3(f, f, 1f) : new Vector3(0, 0, f);
            }
            var vec = (Vector3)ValueBinder.Convert(v, typeof(Vector3), $"{where}, {key}")!;
            // A scale written as [x, y] keeps z at 1 so the object does not flatten to nothing.
            if (uniform && v is YamlSequenceNode { Children.Count: 2 }) vec.Z = 1f;
            return vec;
        }

        var obj = new ObjectDefinition
        {
            Name = name,
            Line = node.Start.Line,
            Active = !map.Children.TryGetValue(new YamlScalarNode("active"), out var a) || (bool)ValueBinder.Convert(a, typeof(bool), where)!,
            Position = Read("position", Vector3.Zero, false),
            Rotation = Read("rotation", Vector3.Zero, false),
            Scale = Read("scale", Vector3.One, true),
        };

        foreach (var (keyNode, value) in map.Children)
        {
            var key = ValueBinder.Scalar(keyNode, where);
            if (ObjectKeys.Contains(key)) continue;
            if (!Shorthands.TryGetValue(key, out var sh))
                throw new ContentException($"{where}: unknown key '{key}' (line {keyNode.Start.Line})");
            // The key already fixes the type, so a 'type' key inside the value is treated as a
            // field name like any other.
            obj.Components.Add(ParseComponent(sh.Type, sh.DefaultField, value, where, keyNode.Start.Line, skipType: false));
        }

        // Read after the shorthand loop, so these components follow the shorthand ones in the list
        // wherever the 'components' key stands in the file.
        if (map.Children.TryGetValue(new YamlScalarNode("components"), out var comps))
        {
            foreach (var cn in ValueBinder.Sequence(comps, where))
            {
                if (cn is not YamlMappingNode cm || !cm.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode))
                    throw new ContentException($"{where}: a component needs a 'type' (line {cn.Start.Line})");
                var typeName = ValueBinder.Scalar(typeNode, where);
                var type = content.Components.Find(typeName)
                    ?? throw new ContentException($"{where}: unknown component '{typeName}' (line {typeNode.Start.Line})");
                // The whole entry is passed on, 'type' included, so ParseComponent has to skip
                // that key. No default field is needed, because an entry here is always a mapping.
                obj.Components.Add(ParseComponent(type, null, cn, where, cn.Start.Line, skipType: true));
            }
        }

        if (map.Children.TryGetValue(new YamlScalarNode("children"), out var children))
            foreach (var child in ValueBinder.Sequence(children, where)) obj.Children.Add(ParseObject(child, file, content));
        return obj;
    }

    private static ComponentDefinition ParseComponent(Type type, string? defaultField, YamlNode node, string where, long line, bool skipType)
    {
        var at = $"{where}, {type.Name}";
        var fields = new List<(MemberInfo, YamlNode)>();
        switch (node)
        {
            // Adds the component with no fields set. This case must stay ahead of the next one:
            // 'sprite: true' means a bare SpriteRenderer, not a sprite named "true".
            case YamlScalarNode s when type == typeof(BoxCollider) || s.Value is "" or "true" or null:
                break;
            case YamlScalarNode s when defaultField != null:
                // The default field comes from the Shorthands table, which takes it from nameof,
                // so the lookup is expected to succeed.
                fields.Add((ValueBinder.FindMember(type, defaultField)!, s));
                break;
            case YamlSequenceNode seq when type == typeof(SceneTweens):
                // The list is kept whole as the value of the one Tweens field; its items are
                // converted later with that field's type.
                fields.Add((ValueBinder.FindMember(type, nameof(SceneTweens.Tweens))!, seq));
                break;
            case YamlMappingNode m:
                foreach (var (k, v) in m.Children)
                {
                    var key = ValueBinder.Scalar(k, at);
                    if (skipType && key == "type") continue;
                    var member = ValueBinder.FindMember(type, key)
                        ?? throw new ContentException($"{at}: no field '{key}' (line {k.Start.Line})");
                    fields.Add((member, v));
                }
                break;
            default:
                // Reached, for example, by 'scroll: 5', as ScrollView has no default field, or by
                // a list given to a component other than SceneTweens.
                throw new ContentException($"{at}: unexpected value (line {node.Start.Line})");
        }
        return new ComponentDefinition { Type = type, Fields = fields, Line = line };
    }

    private void Check(string file, ContentLibrary content)
    {
        // Objects that share a name collapse into one entry; a reference only needs some object of
        // that name.
        var names = new HashSet<string>(AllObjects().Select(o => o.Name), StringComparer.Ordinal);
        if (Controller != null && !names.Contains(Controller))
            throw new ContentException($"{file}: the controller object '{Controller}' is not in the scene");
        foreach (var obj in AllObjects())
        {
            var where = $"{file}, object '{obj.Name}'";
            foreach (var comp in obj.Components)
            {
                foreach (var (member, node) in comp.Fields)
                {
                    var at = $"{where}, {comp.Type.Name}.{member.Name}";
                    // Every value is read once here, so a wrong value fails when the file is loaded, not when it plays.
                    var value = ValueBinder.Convert(node, ValueBinder.MemberType(member), at);
                    foreach (var refName in RefNames(value))
                        if (!names.Contains(refName)) throw new ContentException($"{at}: no object named '{refName}' in the scene");
                    CheckAsset(comp.Type, member.Name, value, at, content);
                }
            }
        }
    }

    /// <summary>
    /// Finds names in a single reference or in a list of them. Other values, null included, give
    /// none and so pass the check.
    /// </summary>
    private static IEnumerable<string> RefNames(object? value) => value switch
    {
        ObjectRef r => new[] { r.Name },
        ValueBinder.RefList l => l.Items.OfType<ObjectRef>().Select(r => r.Name),
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Only string values are checked; null passes. The member is the declared name, not the key as
    /// the file spells it. Sprite checks include types derived from SpriteRenderer, while the other
    /// three types must match exactly.
    /// </summary>
    private static void CheckAsset(Type type, string member, object? value, string at, ContentLibrary content)
    {
        if (value is not string name) return;
        if ((type == typeof(SpriteRenderer) || typeof(SpriteRenderer).IsAssignableFrom(type) || type == typeof(SpriteMask)) && member == "Sprite")
        {
            // Exists is also false when the file is there but its size cannot be read, so this
            // message covers a broken SVG too.
            if (!content.Sprites.Exists(name)) throw new ContentException($"{at}: missing sprite '{name}' (no content/sprites/{name}.svg)");
        }
        else if (type == typeof(AudioSource) && member == "Clip")
        {
            if (!content.Sounds.Exists(name)) throw new ContentException($"{at}: missing sound '{name}' (no content/sounds/{name}.yaml)");
        }
        else if (type == typeof(ParticleSystem) && member == "Preset")
        {
            // Get reads the preset and returns null for an unreadable or unusable one after
            // logging why, so the log tells such a preset from an absent file.
            if (content.Particles.Get(name) == null) throw new ContentException($"{at}: missing particle preset '{name}'");
        }
    }
}

/// <summary>One set-up tween of a scene file.</summary>
public sealed class TweenDefinition
{
    public TweenKind Kind { get; set; }
    /// <summary>
    /// How much of it counts depends on Kind: Fade and LocalMoveX use X alone, ScaleY uses Y alone,
    /// and the others take the whole vector. A fade to (0.5, 0, 0) therefore aims at 0.5.
    /// </summary>
    public Vector3 To { get; set; }
    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Easing.Default;
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    public string? Id { get; set; }
    /// <summary>False sets the tween up paused, for a controller to play by id.</summary>
    public bool AutoPlay { get; set; } = true;
}

/// <summary>Starts the tweens a scene sets up on an object (pulsing hints, spinning parts) as the object awakens.</summary>
public sealed class SceneTweens : Component
{
    public List<TweenDefinition> Tweens { get; set; } = new();

    protected internal override void Awake()
    {
        // The loop does not wait for one tween before creating the next; an offset between them
        // comes from each one's Delay.
        foreach (var d in Tweens)
        {
            Tween t;
            switch (d.Kind)
            {
                case TweenKind.Fade:
                    var r = GameObject.GetComponent<Renderer>();
                    // Skips only this tween: 'continue' goes on with the next definition, so the
                    // rest of the list is still set up.
                    if (r == null) { Engine.Log.Error($"'{Name}': a fade tween needs a renderer."); continue; }
                    t = Engine.Tweens.Fade(r, d.To.X, d.Duration);
                    break;
                case TweenKind.Move: t = Engine.Tweens.Move(Transform, d.To, d.Duration); break;
                case TweenKind.LocalMove: t = Engine.Tweens.LocalMove(Transform, d.To, d.Duration); break;
                case TweenKind.LocalMoveX: t = Engine.Tweens.LocalMoveX(Transform, d.To.X, d.Duration); break;
                case TweenKind.Rotate: t = Engine.Tweens.Rotate(Transform, d.To, d.Duration); break;
                case TweenKind.Scale: t = Engine.Tweens.Scale(Transform, d.To, d.Duration); break;
                // Takes every kind without a case of its own, so a new TweenKind needs a case
                // above or it will scale Y.
                default: t = Engine.Tweens.ScaleY(Transform, d.To.Y, d.Duration); break;
            }
            t.SetDelay(d.Delay).SetEase(d.Ease).SetLoops(d.Loops, d.LoopType).SetId(d.Id);
            if (!d.AutoPlay) t.Pause();
        }
    }
}
