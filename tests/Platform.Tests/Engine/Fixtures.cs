using System.Collections;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>Records what happened, in order, across the fixture components of one test.</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();
    public static void Add(string entry) => Entries.Add(entry);
}

/// <summary>A component that writes its lifecycle and pointer calls into the journal.</summary>
public sealed class Recorder : Component, IPointerHandler
{
    public string Tag { get; set; } = "r";
    protected internal override void Awake() => Journal.Add($"{Tag}.awake");
    protected internal override void Start() => Journal.Add($"{Tag}.start");
    protected internal override void Update() => Journal.Add($"{Tag}.update");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}.destroy");
    public void OnPointerDown() => Journal.Add($"{Tag}.down");
    public void OnPointerDrag() => Journal.Add($"{Tag}.drag");
    public void OnPointerUp(bool over) => Journal.Add($"{Tag}.up({over})");

    public IEnumerator ZeroWait()
    {
        Journal.Add($"{Tag}.seq.before@{Engine.Time.FrameCount}");
        yield return Wait.Seconds(0f);
        Journal.Add($"{Tag}.seq.after@{Engine.Time.FrameCount}");
    }

    public void Ping() => Journal.Add($"{Tag}.ping@{Engine.Time.Time:0.00}");
}

/// <summary>Builds a small scene of boxes for engine tests.</summary>
public static class EngineFixture
{
    public const string Boxes = """
        objects:
          - name: low
            position: [0, 0]
            sprite: { sprite: box, sortingOrder: 1 }
            collider: true
            components:
              - type: Recorder
                tag: low
          - name: high
            position: [0.5, 0]
            sprite: { sprite: box, sortingOrder: 5 }
            collider: true
            components:
              - type: Recorder
                tag: high
          - name: parent
            position: [2, 1]
            scale: 2
            rotation: 90
            children:
              - name: child
                position: [1, 0]
                sprite: box
        """;

    public static (FixtureContent Content, Harness Harness) Create(string scene = Boxes)
    {
        Journal.Entries.Clear();
        var content = new FixtureContent().BuildList("Start").Sprite("box").Sound("beep", 0.5f).Scene("Start", scene);
        var h = content.Harness(1, typeof(Recorder).Assembly);
        h.Load("Start");
        return (content, h);
    }
}
