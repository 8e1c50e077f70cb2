/*
 * Times the running game from inside its frame loop. Run builds the engine, loads the first scene
 * and hands a BenchDriver to the DesktopGame, which holds control until the driver calls Exit.
 * BeforeFrame closes the figures of the frame just drawn, then lets the player act on the next;
 * DrawsInstead stamps the moment that frame's drawing starts. While recording is on, the drawing
 * callbacks fill one operation list per frame, and DrawsInstead later plays those lists back in
 * place of the scene. Print reports once the loop has ended.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// The real game in its window (run it under a display: bench/window-bench.sh starts Xvfb), played by the scripted
/// player from the first scene, several times over. Per scene: the update and draw cost of each frame, the frame
/// that changes scene (load and atlas swap), the draw calls. Then the draw list of a busy scene is recorded and
/// replayed on a bare SpriteBatch from the same atlas pages, and the ratio of the game's frame to the bare loop's
/// is printed. Peak memory over all of it at the end.
/// </summary>
public static class WindowBench
{
    /// <summary>The game's engine over the repository's content, for a bench that runs it in the real window, with a data folder of its own.</summary>
    internal static (Engine Engine, string DataDir) WindowEngine(string bench)
    {
        // The process id keeps the folders of two runs at the same time apart. The caller gets the
        // path back and has to delete the folder.
        var dataDir = Path.Combine(Path.GetTempPath(), $"sugarlab-{bench}-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        // Content and services write to this one log, so the warnings printed at the end can come
        // from either.
        var log = new Log();
        var content = new ContentLibrary(Harness.RepoContent, log, GameSetup.CreateRegistry());
        var services = new EngineServices
        {
            Log = log,
            Preferences = new MemoryPreferences(),
            UrlOpener = new RecordingUrlOpener(log),
            Http = new RefusingHttp(),
            Random = new SeededRandom(7),
            DataPath = dataDir,
        };
        return (GameSetup.CreateEngine(services, content), dataDir);
    }

    /// <summary>
    /// Returns 1 if the first scene does not load, before any window is opened, and 0 after a full
    /// run.
    /// </summary>
    public static int Run(string[] args)
    {
        // A value of 0 still plays once, since the count is checked only when a playthrough ends.
        var playthroughs = IntArg(args, "--playthroughs", 3);
        var (engine, dataDir) = WindowEngine("window");
        var content = engine.Content;
        var first = content.BuildList[0];
        if (!engine.Scenes.LoadImmediately(first)) { Console.Error.WriteLine($"{first} did not load"); return 1; }

        var driver = new BenchDriver(engine, playthroughs);
        // Settled as the game settles it, so that the full collections counted are the game's.
        using var game = new DesktopGame(engine, new DesktopOptions { Driver = driver, SpriteCacheDir = Path.Combine(dataDir, "sprite-cache"), SettleHeapAfterSeconds = 5 });
        // The game takes the driver in its options and the driver needs the game to exit and to
        // reach the graphics device, so this link has to be closed before Run.
        driver.Game = game;
        using var reasons = new GcReasons();
        // The baseline is read right before the loop, so collections during set-up are not
        // counted.
        var gen2 = GC.CollectionCount(2);
        game.Run();
        driver.Print(GC.CollectionCount(2) - gen2, engine.Log);
        Console.WriteLine($"full collections by reason: {reasons.Summary()}");
        // A folder that is still in use must not turn a finished measurement into a failed run.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Falls back when the option is missing, is the last argument or is not followed by a whole
    /// number: "--playthroughs 5" gives 5, "--playthroughs x" gives the fallback.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// The figures of one scene name, gathered over all playthroughs: times in milliseconds, and
    /// the highest number of draw calls seen in a frame.
    /// </summary>
    private sealed class SceneFigures
    {
        public readonly List<double> Update = new(), Draw = new();
        public readonly List<(double Ms, bool Prepared, int Gen2)> Changes = new();
        public int DrawCalls;
    }

    /// <summary>Plays, times, records and replays; it is the window's frame driver and the drawer's recorder.</summary>
    private sealed class BenchDriver(Engine engine, int playthroughs) : IFrameDriver, IDrawRecorder
    {
        private const string ReplayScene = "SampleScene";
        private const int RecordFrames = 300, ReplayFrames = 600;

        private readonly Dictionary<string, SceneFigures> _scenes = new(StringComparer.Ordinal);
        private readonly List<List<Op>> _recorded = new();
        private readonly List<double> _gameFrames = new(), _bareFrames = new(), _recordedDraws = new(), _bareDraws = new();
        private ScriptedPlayer _player = new();
        /// <summary>
        /// Playthroughs completed, frames since the scene last changed (1 on the frame that notices
        /// the change), and replayed frames counted so far.
        /// </summary>
        private int _played, _sinceChange, _replayed;
        private string _scene = "";
        private long _beforeFrameEnd, _drawStarted;
        private int _drawCalls, _gen2AtChange;
        private List<Op>? _recording;
        /// <summary>
        /// Recording moves one way: wanted, then done and replaying together. Only leaving the
        /// scene early takes it back from wanted to the start.
        /// </summary>
        private bool _wantRecord, _recordingDone, _replaying;
        private SpriteBatch? _bare;

        public DesktopGame? Game { get; set; }
        /// <summary>
        /// Stays false because the driver ends the run itself, through Game.Exit.
        /// </summary>
        public bool Finished => false;

        /// <summary>
        /// Works in a fixed order: measure the previous frame, note a scene change, steer the next
        /// frame, take the time stamp. Measuring comes first because it still needs the old scene
        /// name and the old stamp.
        /// </summary>
        public void BeforeFrame(Engine e)
        {
            // The drawer may not exist on the first calls, so the recorder is attached as soon as
            // one turns up. Until then _drawStarted stays 0 and the frames are not measured.
            var drawer = SceneDrawer.Latest;
            if (drawer != null && drawer.Recorder == null) drawer.Recorder = this;
            // The frame just drawn: its update (after the player, up to the drawing) and its drawing.
            if (_beforeFrameEnd != 0 && _drawStarted > _beforeFrameEnd && drawer != null)
            {
                var update = Stopwatch.GetElapsedTime(_beforeFrameEnd, _drawStarted).TotalMilliseconds;
                var draw = drawer.LastDrawTime.TotalMilliseconds;
                var f = Figures(_scene);
                // The engine has moved on while _scene still names the old scene, so this update
                // did the loading. Its cost goes to the new scene as a change and stays out of
                // both scenes' ordinary frames.
                if (e.Scenes.ActiveSceneName != _scene)
                {
                    var nextFigures = Figures(e.Scenes.ActiveSceneName);
                    nextFigures.Changes.Add((update, drawer.Atlas.LastWasPrepared, GC.CollectionCount(2) - _gen2AtChange));
                }
                else if (_sinceChange > 5 && !_replaying)
                {
                    f.Update.Add(update);
                    f.Draw.Add(draw);
                    f.DrawCalls = Math.Max(f.DrawCalls, _drawCalls);
                    // A non-null list means the frame just drawn was recorded, so these times
                    // belong to the same frames that are replayed later.
                    if (_recording != null) { _gameFrames.Add(update + draw); _recordedDraws.Add(draw); }
                }
                if (_replaying) { _bareFrames.Add(update + draw); _bareDraws.Add(draw); }
            }
            // Refreshed on each call, not just at a change, so the difference taken above covers a
            // single frame.
            _gen2AtChange = GC.CollectionCount(2);

            if (e.Scenes.ActiveSceneName != _scene)
            {
                _scene = e.Scenes.ActiveSceneName;
                _sinceChange = 0;
            }
            _sinceChange++;

            if (_replaying)
            {
                // The player no longer acts, so the pointer is held released while the engine goes
                // on ticking under the replay.
                e.Input.SetPointerWorld(System.Numerics.Vector3.Zero, false);
                if (++_replayed > ReplayFrames) Game?.Exit();
            }
            else
            {
                // The limit of 60 * 8 below is 480 frames on the loading screen, 8 seconds at 60
                // frames a second.
                _player.BeforeFrame(e);
                // A level not built yet keeps the player on the loading screen: that ends a playthrough, as does the end.
                if (_player.Finished || (_scene == "Loading" && _sinceChange > 60 * 8)) NextPlaythrough(e);
                // Recording is asked for in the last playthrough only: with 3, once _played is 2.
                // The test for exactly 120 fires once per visit, so a visit that was cut short can
                // be followed by a new attempt on the next one.
                if (_played >= playthroughs - 1 && !_recordingDone && _scene == ReplayScene && _sinceChange == 120) _wantRecord = true;
                // The recorded frames must all be of one scene: their pages go when it does.
                if (_wantRecord && _scene != ReplayScene) { _wantRecord = false; _recording = null; _recorded.Clear(); _gameFrames.Clear(); _recordedDraws.Clear(); }
            }
            // Taken last, so that the player's work and this bookkeeping stay out of the update
            // time. Anything added after it would be counted as the game's.
            _beforeFrameEnd = Stopwatch.GetTimestamp();
        }

        private void NextPlaythrough(Engine e)
        {
            _played++;
            // Reached when the last playthrough ends without a replay; otherwise the replay
            // counter ends the run.
            if (_played >= playthroughs)
            {
                Game?.Exit();
                return;
            }
            _player = new ScriptedPlayer();
            e.Scenes.LoadScene(e.Content.BuildList[0]);
        }

        private SceneFigures Figures(string scene)
        {
            if (!_scenes.TryGetValue(scene, out var f)) _scenes[scene] = f = new SceneFigures();
            return f;
        }

        // ---- recording and replaying ----------------------------------------------------------------

        private enum Kind { Begin, End, ClearStencil, Quad, Text }

        /// <summary>
        /// One recorded drawing call; only the fields of its kind are filled. Textures, states and
        /// effects are held by reference, so a list can be replayed only while they are alive.
        /// </summary>
        private sealed record Op(Kind Kind, Texture2D? Texture = null, Vector2 At = default, Rectangle Source = default, Color Colour = default,
            float Rotation = 0, Vector2 Origin = default, Vector2 Scale = default, SpriteEffects Effects = SpriteEffects.None,
            BlendState? Blend = null, DepthStencilState? Stencil = null, Effect? Effect = null, Matrix Transform = default,
            string? Text = null, float Height = 0, TextAlign Align = TextAlign.Center, float ViewScale = 1);

        /// <summary>
        /// Starts the timing of a frame's drawing and picks what is drawn: false leaves the scene
        /// to the drawer, true means a recorded frame was drawn here instead.
        /// </summary>
        public bool DrawsInstead(float viewScale)
        {
            _drawStarted = Stopwatch.GetTimestamp();
            _drawCalls = 0;
            if (_wantRecord && !_recordingDone)
            {
                // Checked before a list is added, so exactly 300 frames are recorded. The 301st
                // drawing finds the count full, switches over and is itself the first one
                // replayed.
                if (_recorded.Count >= RecordFrames)
                {
                    // Recorded enough: the player stops, and the same frames are replayed on a bare batch from now on.
                    _recording = null;
                    _wantRecord = false;
                    _recordingDone = true;
                    _replaying = true;
                }
                else
                {
                    // Room for 1024 operations up front keeps list growth out of most of a frame
                    // that is being timed.
                    _recording = new List<Op>(1024);
                    _recorded.Add(_recording);
                }
            }
            if (!_replaying) return false;
            var device = Game!.GraphicsDevice;
            _bare ??= new SpriteBatch(device);
            // Wraps around: with 300 recorded frames, replay 300 shows frame 0 again.
            var frame = _recorded[_replayed % _recorded.Count];
            // Text goes through the game's own text drawer in the replay too, so its cost is on
            // both sides of the ratio.
            var text = SceneDrawer.Latest!.TextDrawer;
            foreach (var op in frame)
            {
                switch (op.Kind)
                {
                    case Kind.Begin:
                        // Sampler and rasterizer state are not part of the recording and are fixed
                        // here. Deferred sorting keeps the recorded order, which overlapping
                        // sprites depend on.
                        _bare.Begin(SpriteSortMode.Deferred, op.Blend, SamplerState.LinearClamp, op.Stencil, RasterizerState.CullNone, op.Effect, op.Transform);
                        break;
                    case Kind.End: _bare.End(); break;
                    case Kind.ClearStencil: device.Clear(ClearOptions.Stencil, Color.Transparent, 0f, 0); break;
                    case Kind.Quad:
                        _bare.Draw(op.Texture!, op.At, op.Source, op.Colour, op.Rotation, op.Origin, op.Scale, op.Effects, 0f);
                        break;
                    case Kind.Text: text.Draw(_bare, op.Text!, op.At, op.Height, op.Colour, op.Rotation, op.Align, op.ViewScale); break;
                }
            }
            return true;
        }

        /// <summary>
        /// While nothing is recorded, the null-conditional call skips its argument as well, so this
        /// and the other callbacks allocate no Op in ordinary frames.
        /// </summary>
        public void Begin(BlendState blend, DepthStencilState stencil, Effect? effect, Matrix transform) =>
            _recording?.Add(new Op(Kind.Begin, Blend: blend, Stencil: stencil, Effect: effect, Transform: transform));

        public void End()
        {
            // The device's count grows through the frame, so the last End leaves the total. A
            // count of 0 keeps the value already held.
            _drawCalls = Game?.GraphicsDevice.Metrics.DrawCount > 0 ? (int)Game.GraphicsDevice.Metrics.DrawCount : _drawCalls;
            _recording?.Add(new Op(Kind.End));
        }

        public void ClearStencil() => _recording?.Add(new Op(Kind.ClearStencil));

        public void Quad(Texture2D texture, Vector2 at, Rectangle source, Color colour, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects) =>
            _recording?.Add(new Op(Kind.Quad, texture, at, source, colour, rotation, origin, scale, effects));

        public void Text(string text, Vector2 at, float height, Color colour, float rotation, TextAlign align, float viewScale) =>
            _recording?.Add(new Op(Kind.Text, At: at, Colour: colour, Rotation: rotation, Text: text, Height: height, Align: align, ViewScale: viewScale));

        // ---- the report -----------------------------------------------------------------------------

        public void Print(int gen2Total, Log log)
        {
            static double Mean(List<double> x) => x.Count == 0 ? 0 : x.Average();
            // Takes the sorted value at 99% of the count: of 200 values the one at index 198, the
            // second highest. With 100 values or fewer it is the maximum.
            static double P99(List<double> x) => x.Count == 0 ? 0 : x.Order().ElementAt(Math.Min(x.Count - 1, (int)(x.Count * 0.99)));
            Console.WriteLine($"window bench: {playthroughs} playthrough(s)");
            Console.WriteLine($"{"scene",-16} {"frames",6} {"upd mean",8} {"upd p99",8} {"draw mean",9} {"draw p99",8} {"calls",5}  scene changes (ms, prepared?, gen2)");
            // Scenes print in build order; a name that is not in the build list has index -1 and
            // comes first.
            foreach (var (name, f) in _scenes.OrderBy(x => engine.Content.BuildList.ToList().IndexOf(x.Key)))
            {
                // A change of 12.34 ms with an unprepared atlas and a full collection prints as
                // 12.3*!.
                var changes = string.Join(" ", f.Changes.Select(c => $"{c.Ms:0.0}{(c.Prepared ? "" : "*")}{(c.Gen2 > 0 ? "!" : "")}"));
                Console.WriteLine($"{name,-16} {f.Update.Count,6} {Mean(f.Update),8:0.000} {P99(f.Update),8:0.000} {Mean(f.Draw),9:0.000} {P99(f.Draw),8:0.000} {f.DrawCalls,5}  {changes}");
            }
            Console.WriteLine("  (* an atlas not prepared ahead, built at the swap; ! a gen2 collection in that frame)");
            var quads = _recorded.Count == 0 ? 0 : _recorded.Average(r => r.Count(o => o.Kind is Kind.Quad or Kind.Text));
            // Both lists need samples, or the ratios below would divide by a mean of 0.
            if (_bareFrames.Count > 0 && _gameFrames.Count > 0)
            {
                Console.WriteLine($"{ReplayScene}, {_recorded.Count} frames recorded ({quads:0} quads and texts a frame), replayed {_bareFrames.Count} times:");
                Console.WriteLine($"  game frame {Mean(_gameFrames):0.000} ms (its drawing {Mean(_recordedDraws):0.000} ms); bare loop frame {Mean(_bareFrames):0.000} ms " +
                                  $"(its SpriteBatch replay {Mean(_bareDraws):0.000} ms). Both frames include the window's clear and the engine tick.");
                Console.WriteLine($"  ratio game frame / bare loop frame: {Mean(_gameFrames) / Mean(_bareFrames):0.00}x; drawing / bare replay: {Mean(_recordedDraws) / Mean(_bareDraws):0.00}x");
            }
            else Console.WriteLine($"no replay: {ReplayScene} was not reached in the last playthrough");
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine($"gen2 collections in the whole run: {gen2Total}; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB " +
                              $"(managed heap {gc.HeapSizeBytes / 1048576.0:0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0} MB, " +
                              $"largest ever {GC.GetGCMemoryInfo(GCKind.Any).PromotedBytes / 1048576.0:0} MB promoted in the last collection)");
            // Linux only; on a system without this file the breakdown is skipped.
            if (File.Exists("/proc/self/smaps"))
            {
                // Where the resident memory is, by mapping: the graphics driver's and runtime's libraries, the heaps.
                var byName = new Dictionary<string, long>();
                string current = "[anon]";
                foreach (var line in File.ReadLines("/proc/self/smaps"))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // A mapping's header starts with an address range such as 7f00-7f10 and has
                    // its path as the sixth field; without one it counts as anonymous. The Rss
                    // line that follows is added to that name, so the several mappings of one
                    // library sum up.
                    if (parts.Length > 0 && parts[0].Contains('-') && !parts[0].EndsWith(':')) current = parts.Length >= 6 ? parts[5] : "[anon]";
                    else if (parts.Length >= 2 && parts[0] == "Rss:") byName[current] = byName.GetValueOrDefault(current) + long.Parse(parts[1]);
                }
                // The file gives kilobytes, so dividing by 1024 yields MB: 20480 prints as 20 MB.
                Console.WriteLine("  resident now by mapping: " + string.Join(", ", byName.OrderByDescending(x => x.Value).Take(6).Select(x => $"{Path.GetFileName(x.Key)} {x.Value / 1024} MB")));
            }
            // Lines that mention audio, in any casing, are left out, so a sound problem in this
            // run does not show up here.
            foreach (var (level, text) in log.Lines)
                if (level >= LogLevel.Warning && !text.Contains("audio", StringComparison.OrdinalIgnoreCase)) Console.WriteLine($"  log {level}: {text}");
        }
    }
}
