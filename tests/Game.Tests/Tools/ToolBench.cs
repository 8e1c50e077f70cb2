using System.Numerics;
using SugarLab.Game.Tests.Tools.Fixtures;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// A bare table for one tool at a time: a fixture content folder with plain sprites and sounds, an empty scene,
/// and objects made in code. The fixture controllers come last in the registry, so they stand in for the real ones.
/// The empty scene takes the name it is given: a tool's rules are those its level declares for that scene.
/// </summary>
public sealed class ToolBench : IDisposable
{
    /// <summary>Every sound object a tool rule or a bite plays.</summary>
    public static readonly string[] Sounds =
    {
        "scoop_rubbing", "Mixture_1", "Mixture_2", "Mixture_3", "blender_sound", "dryer_sound", "Dryer_Sound",
        "Eat_sound", "Re_Eat_Sound", "win_sound1", "win_sound2", "win_sound3", "win_sound4",
    };

    private readonly FixtureContent _content = new();
    private readonly int _seed;

    /// <param name="seed">The engine's random numbers (the win jingle's pick, say) start from this seed.</param>
    /// <param name="scene">The empty scene's name: a level's scene, for a tool whose rules are declared there.</param>
    public ToolBench(int seed = 1, string scene = "Start")
    {
        _seed = seed;
        _content.Sprite("tool", 0.5f, 0.5f).Sprite("target", 2f, 2f).Sprite("bg", 16f, 10f, "#FFF4E0")
            .Sprite("treat", 3f, 3f).Sprite("bite", 0.6f, 0.6f, "#000000").Sprite("button", 1f, 1f)
            .Particles("confetti");
        foreach (var s in new[] { "spoon-in-bowl", "spoon-in-pan", "stick-held", "beater-in-bowl", "spoon-on-table", "spoon-on-table1", "beater" })
            _content.Sprite(s);
        _content.Sound("click", 0.5f);
        _content.Scene(scene, "objects: []\n").BuildList(scene);
        H = NewHarness();
        H.Load(scene);
    }

    /// <summary>A bench whose scene is the one the rule for the tool belongs to.</summary>
    public static ToolBench For(DragRule rule, int seed = 1) => new(seed, rule.Scene);

    public FixtureContent Content => _content;
    public Harness H { get; private set; }
    public Engine Engine => H.Engine;

    /// <summary>Starts over on another fixture scene of this content folder.</summary>
    public ToolBench Reload(string scene)
    {
        H = NewHarness();
        H.Load(scene);
        H.Step();
        return this;
    }

    // This assembly last, so that its fixture controllers win over the game's controllers of the same names.
    private Harness NewHarness() =>
        _content.Harness(_seed, typeof(Drag).Assembly, typeof(VantorStudio.VantorAds).Assembly, typeof(ToolBench).Assembly,
            StandInControllers.Assembly);

    /// <summary>An object with a plain sprite.</summary>
    public GameObject Sprite(string name, Vector3 at, string sprite = "tool", int order = 0)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return obj;
    }

    public AudioSource Sound(string name)
    {
        var a = Engine.CreateObject(name).AddComponent<AudioSource>();
        a.Clip = "click";
        return a;
    }

    /// <summary>The fixture controller of that class name, on its own object.</summary>
    public RecordingController Controller(string typeName)
    {
        var type = Engine.Content.Components.Find(typeName);
        Assert.True(type?.Namespace == typeof(RecordingController).Namespace, $"{typeName} should resolve to the fixture controller, not {type?.FullName}");
        return (RecordingController)Engine.CreateObject(typeName + " controller").AddComponent(type!);
    }

    /// <summary>Every object the rules for a tool name in the bench's scene quote, with the components the rules use on them.</summary>
    public void NeedsOf(string toolName, Func<string, Vector3>? placeSprite = null)
    {
        foreach (var (name, components) in Drag.NeededNames(Engine.Scenes.ActiveSceneName, toolName).Objects)
        {
            // The tool itself is made by Tool<T>, with its own sprite.
            if (name == toolName || Engine.Find(name) != null) continue;
            if (components.Contains(typeof(AudioSource))) Sound(name);
            else Sprite(name, placeSprite?.Invoke(name) ?? new Vector3(-7, 4, 0));
        }
    }

    /// <summary>A tool with a sprite and the drag component T, started.</summary>
    public T Tool<T>(string name, Vector3 at) where T : Component, new()
    {
        var obj = Sprite(name, at, order: 20);
        var tool = obj.AddComponent<T>();
        H.Step();
        return tool;
    }

    /// <summary>
    /// One drag step that puts the held tool exactly on (x, y): the pointer sits at the screen centre, which is
    /// the world origin without rounding, and the grab offset carries the rest, so bound tests see the bound itself.
    /// </summary>
    public void HoldAt(DragTool tool, float x, float y)
    {
        Engine.Input.SetPointer(new Vector2(Camera.VirtualWidth / 2, Camera.VirtualHeight / 2), true);
        tool.offset = new Vector3(x, y, tool.offset.Z);
        H.Step();
    }

    /// <summary>No handler or hook threw: the engine logs what it catches as "... failed ...".</summary>
    public void AssertNothingFailed() => Assert.DoesNotContain(H.Errors, e => e.Contains(" failed", StringComparison.Ordinal));

    /// <summary>Equal up to the rounding of the pointer's trip through screen pixels.</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose() => _content.Dispose();
}
