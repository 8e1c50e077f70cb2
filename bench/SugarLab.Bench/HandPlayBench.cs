using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// --hand-play: how long (game time) the scripted player takes to finish level 1's first scene, from its load to the
/// moulding scene, with the pointer, with the keys alone and with a gamepad alone (through the desktop's hand cursor),
/// and with easy carry by taps (every press a one-frame tap, the tool carried with the button up). Then the menus'
/// steady frames: the bytes the idle hint allocates over 20 s of an untouched main menu and level selection.
/// </summary>
public static class HandPlayBench
{
    private sealed class DiscardSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
        public void Write(LogLevel level, ReadOnlySpan<char> text) { }
    }

    public static int Run()
    {
        Console.WriteLine("Level 1, first scene (SampleScene to Scene_2), game time:");
        var pointer = Play(PlayInput.Pointer, easyCarry: false);
        foreach (var (what, input, easy) in new[] { ("pointer", PlayInput.Pointer, false), ("keys", PlayInput.Keys, false), ("gamepad", PlayInput.Gamepad, false), ("easy carry, taps", PlayInput.Pointer, true) })
        {
            var t = what == "pointer" ? pointer : Play(input, easy);
            Console.WriteLine($"  {what,-18} {t,6:0.0} s  ({t / pointer:0.00} x the pointer's)");
        }

        Console.WriteLine("Menus left untouched for 20 s (the helping hand showing), bytes allocated by the engine's frames:");
        foreach (var scene in new[] { "Main_Menu", "Selection_Scene" })
        {
            var (withHint, withoutHint) = (MenuBytes(scene, hint: true), MenuBytes(scene, hint: false));
            Console.WriteLine($"  {scene,-16} {withHint,8} B with the hint, {withoutHint,8} B without: the hint's {withHint - withoutHint} B");
        }
        return 0;
    }

    private static Harness NewHarness()
    {
        var h = Harness.Create(Harness.RepoContent, 7, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
        h.Engine.Log.AddSink(new DiscardSink());
        return h;
    }

    private static float Play(PlayInput input, bool easyCarry)
    {
        using var h = NewHarness();
        var e = h.Engine;
        if (easyCarry) GrownUpPrefs.SetEasyCarry(e.Preferences, true);
        e.Scenes.LoadImmediately("SampleScene");
        var hands = input == PlayInput.Pointer ? null : new HandInput();
        var player = new ScriptedPlayer { Input = input, Hands = hands };
        var tapper = easyCarry ? new EasyCarryTaps() : null;
        var start = e.Time.TimeAsDouble;
        while (e.Scenes.ActiveSceneName == "SampleScene" && e.Time.TimeAsDouble - start < 600)
        {
            player.BeforeFrame(e);
            tapper?.After(e);
            e.Tick(1f / 60f);
        }
        return (float)(e.Time.TimeAsDouble - start);
    }

    private static long MenuBytes(string scene, bool hint)
    {
        using var h = NewHarness();
        var e = h.Engine;
        e.Scenes.LoadImmediately(scene);
        var idle = e.FindComponent<IdleHint>(includeInactive: true)!;
        idle.Enabled = hint;
        var drawList = new List<Renderer>(512);
        // Past the scene's opening and the hint's first appearance.
        for (var i = 0; i < 60 * 10; i++) { e.Tick(1f / 60f); e.Rendering.CollectDrawList(drawList); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60 * 20; i++) { e.Tick(1f / 60f); e.Rendering.CollectDrawList(drawList); }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
