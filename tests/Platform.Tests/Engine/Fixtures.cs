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

/// <summary>
/// Starts one step sequence from the hook named by <see cref="From"/> ("start", "update", "down", "drag", "up" or
/// "sequence") that waits as <see cref="Waits"/> says ("0s", "frame" or "null"), and notes the frame of each half.
/// </summary>
public sealed class WaitStarter : Component, IPointerHandler
{
    public string From { get; set; } = "start";
    public string Waits { get; set; } = "0s";
    public long StartedAt = -1;
    public long ResumedAt = -1;
    private bool _started;

    protected internal override void Start() { if (From == "start") Begin(); }

    protected internal override void Update()
    {
        if (From == "update") Begin();
        // Started from inside the step-sequence phase by another sequence, which resumes there each frame.
        if (From == "sequence" && !_started) { _started = true; StartCoroutine(Launcher()); }
    }

    public void OnPointerDown() { if (From == "down") Begin(); }
    public void OnPointerDrag() { if (From == "drag") Begin(); }
    public void OnPointerUp(bool over) { if (From == "up") Begin(); }

    private IEnumerator Launcher()
    {
        yield return Wait.NextFrame;
        Begin();
    }

    private void Begin()
    {
        if (StartedAt >= 0) return;
        StartedAt = Engine.Time.FrameCount;
        StartCoroutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        yield return Waits switch
        {
            "0s" => Wait.Seconds(0f),
            "frame" => Wait.NextFrame,
            _ => null,
        };
        ResumedAt = Engine.Time.FrameCount;
    }
}
