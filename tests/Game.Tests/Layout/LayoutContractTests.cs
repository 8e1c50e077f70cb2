using System.Numerics;
using SugarLab.Game.Tests.Kit;
using SugarLab.Game.Tests.Shell;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Layout;

/// <summary>
/// What a child sees, over the scripted playthrough of every scene, as an illustrator would look at it: nothing at
/// rest floats, every pour lands inside what it fills, every bite leaves one piece, and what goes on into the next
/// scene keeps its colours and its size. Every scene is played once; the four checks read what that playthrough saw.
/// </summary>
public class LayoutContractTests
{
    /// <summary>
    /// Scenes still being laid out again: their checks are skipped until they pass, and a scene leaves this list
    /// with the commit that mends it. Every scene is laid out now.
    /// </summary>
    public static readonly IReadOnlySet<string> BeingMended = new HashSet<string>(StringComparer.Ordinal);

    private const string Mending = "this scene's layout is being mended (LayoutContractTests.BeingMended)";

    private static TheoryData<string> Played(bool mending)
    {
        var data = new TheoryData<string>();
        foreach (var scene in BannerLayoutTests.PlayedScenes())
            if (BeingMended.Contains(scene) == mending) data.Add(scene);
        return data;
    }

    public static TheoryData<string> Laid() => Played(mending: false);
    public static TheoryData<string> Mended() => Played(mending: true);

    [Theory]
    [MemberData(nameof(Laid))]
    [MemberData(nameof(Mended), Skip = Mending)]
    public void Nothing_at_rest_floats(string scene) => Assert.True(Seen(scene).Floating.Count == 0,
        $"At rest in '{scene}' with nothing under it (a picture may stand on the table top, a stand, a board, a plate or a shelf, " +
        $"or be marked hung in the scene file):\n" + string.Join("\n", Seen(scene).Floating.Values));

    [Theory]
    [MemberData(nameof(Laid))]
    [MemberData(nameof(Mended), Skip = Mending)]
    public void Every_pour_lands_inside_what_it_fills(string scene) => Assert.True(Seen(scene).Pours.Count == 0,
        $"Pours in '{scene}' that fall outside the opening of what they fill:\n" + string.Join("\n", Seen(scene).Pours.Values));

    [Theory]
    [MemberData(nameof(Laid))]
    [MemberData(nameof(Mended), Skip = Mending)]
    public void Every_bite_leaves_one_piece(string scene) => Assert.True(Seen(scene).Bites.Count == 0,
        $"Bites in '{scene}' that leave the treat in more than one piece:\n" + string.Join("\n", Seen(scene).Bites));

    [Theory]
    [MemberData(nameof(Laid))]
    [MemberData(nameof(Mended), Skip = Mending)]
    public void What_goes_on_into_the_next_scene_keeps_its_colours_and_size(string scene)
    {
        var problems = new List<string>();
        foreach (var c in Carried.Where(c => c.To == scene))
        {
            var before = Seen(c.From).LastAtRest.GetValueOrDefault(c.Key);
            var after = Seen(c.To).FirstAtRest.GetValueOrDefault(c.Key);
            if (before == null) { problems.Add($"{c.Key}: never seen in '{c.From}'"); continue; }
            if (after == null) { problems.Add($"{c.Key}: never seen in '{c.To}'"); continue; }
            problems.AddRange(SetLook.Compare(c.Key, before, after));
        }
        Assert.True(problems.Count == 0, $"Changed on the way into '{scene}':\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The float check holds things up only with a backdrop's table, so every kitchen a played scene stands in must
    /// show it where the kitchen draws it: between a third and two thirds of the way down, from its bands. A plain
    /// wall (<see cref="Walls"/>) has no table: what stands there stands on its own shelves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Laid))]
    [MemberData(nameof(Mended))]
    public void Every_kitchen_backdrop_shows_where_its_table_top_is(string scene)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        var backdrops = Pictures.Drawn(h.Engine).Where(Pictures.IsBackdrop).Where(r => r.SortingOrder <= 0 && !Walls.Contains(r.Sprite!)).ToList();
        foreach (var b in backdrops)
        {
            var f = Pictures.TableTopFraction(File.ReadAllText(Path.Combine(Harness.RepoContent, "sprites", b.Sprite + ".svg")));
            Assert.True(f is > 0.33f and < 0.67f, $"'{b.GameObject.Name}' ({b.Sprite}): its table top is found at {f?.ToString("0.00") ?? "no band"} of its height");
        }
    }

    /// <summary>Backdrops with no table: the treat shelf's wall.</summary>
    private static readonly HashSet<string> Walls = new(StringComparer.Ordinal) { "shelf/wall" };

    [Fact]
    public void A_table_top_is_the_top_of_the_first_full_width_band_below_the_wall()
    {
        // Drawn at half size inside a view box twice as wide as its units say: the bands' own width is the scale.
        const string Kitchen = """<svg viewBox="0 0 889 500"><rect x="0" y="0" width="1778" height="560"/><rect x="0" y="540" width="1778" height="460"/>""" +
                               """<rect x="0" y="530" width="1778" height="30"/><rect x="120" y="250" width="420" height="24"/></svg>""";
        Assert.Equal(0.53f, Pictures.TableTopFraction(Kitchen)!.Value, 3);
        // A picture of one full-width band (a loading screen's sky) has no table.
        Assert.Null(Pictures.TableTopFraction("""<svg viewBox="0 0 100 50"><rect x="0" y="0" width="100" height="50"/></svg>"""));
    }

    /// <summary>A treat or tool that goes on from the end of one scene into the next: its pictures in each.</summary>
    internal sealed record Carry(string From, string[] Leaves, string To, string[] Arrives)
    {
        public string Key => $"'{string.Join("' + '", Leaves)}' of '{From}' as '{string.Join("' + '", Arrives)}' of '{To}'";
    }

    internal static readonly Carry[] Carried =
    {
        new("SampleScene", new[] { "bowl", "stage-1" }, "Scene_2", new[] { "bowl-pour" }),
        new("Scene_2", new[] { "lipstick-case", "lipstick" }, "LastScene", new[] { "case", "treat" }),
        new("cotton_candy", new[] { "stickT", "cotton-candy" }, "cotton2", new[] { "sponge-stage-1", "candy-stick" }),
        new("CandyLBScene1", new[] { "pan" }, "Scene_2nd", new[] { "pan1" }),
        new("IceCream3", new[] { "bowl" }, "IceCream_Last", new[] { "bowl" }),
    };

    /// <summary>
    /// What each stream pours into, when that is not what the tool carrying it is dropped on: the bowl's mixture
    /// runs into the tube; the sugar cup is put down on the sugar in the machine's head, but pours into the head.
    /// </summary>
    private static readonly Dictionary<string, string> PoursInto = new(StringComparer.Ordinal)
    {
        ["pink_particles"] = "test-tube-front",
        ["sugarp"] = "machine",
    };

    /// <summary>The particle presets that are streams: poured, falling into something.</summary>
    private static readonly HashSet<string> Streams = new(StringComparer.Ordinal)
    {
        "water_stream", "jelly_stream", "mix_stream", "cotton_sugar_stream", "balm_sugar_stream", "balm_pan_stream",
        "slab_pour", "icecream_milk", "icecream_cream", "icecream_vanilla",
    };

    // ---- the one playthrough per scene ----

    internal sealed class Sight
    {
        public readonly SortedDictionary<string, string> Floating = new(StringComparer.Ordinal);
        public readonly SortedDictionary<string, string> Pours = new(StringComparer.Ordinal);
        public readonly List<string> Bites = new();
        public readonly Dictionary<string, SetLook> FirstAtRest = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SetLook> LastAtRest = new(StringComparer.Ordinal);
    }

    private static readonly Dictionary<string, Sight> Sights = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    internal static Sight Seen(string scene)
    {
        lock (Gate)
        {
            if (!Sights.TryGetValue(scene, out var s)) Sights[scene] = s = Play(scene);
            return s;
        }
    }

    /// <summary>Frames still before a picture counts as at rest: a quarter of a second.</summary>
    private const int RestFrames = 15;

    /// <summary>How far the lowest row of a picture at rest may lie from what it stands on: a few pixels.</summary>
    private const float Touch = 4 * Pictures.Pixel;

    /// <summary>The step at which pictures are looked at: half a window pixel would be finer than any check needs.</summary>
    private const float Step = 2 * Pictures.Pixel;

    private sealed class Rest
    {
        public (Vector3 P, Vector3 S, float R, string? Sprite, bool Fx, bool Fy) Pose;
        public int Frames;
    }

    private static Sight Play(string scene)
    {
        var sight = new Sight();
        var rests = new Dictionary<SpriteRenderer, Rest>();
        var lastBites = 0;
        var carriedFrom = Carried.Where(c => c.From == scene).ToList();
        var carriedTo = Carried.Where(c => c.To == scene).ToList();
        int Still(SpriteRenderer r) => rests.TryGetValue(r, out var rest) ? rest.Frames : 0;
        var played = ScenePlay.Through(scene, (h, player) =>
        {
            var e = h.Engine;
            var drawn = Pictures.Drawn(e);
            var index = new Dictionary<SpriteRenderer, int>();
            for (var i = 0; i < drawn.Count; i++) index[drawn[i]] = i;

            foreach (var r in drawn)
            {
                var pose = (r.Transform.Position, r.Transform.LossyScale, r.Transform.EulerZ, r.Sprite, r.FlipX, r.FlipY);
                if (!rests.TryGetValue(r, out var rest) || rest.Pose != pose) rests[r] = rest = new Rest { Pose = pose };
                else rest.Frames++;
                if (rest.Frames == RestFrames && !sight.Floating.ContainsKey(r.GameObject.Name) && Candidate(e, r)
                    && Floats(e, r, drawn, index[r], (float)h.Time) is { } why)
                    sight.Floating[r.GameObject.Name] = why;
            }

            foreach (var p in e.Rendering.ParticleSystems)
                if (p.IsActiveAndEnabled && p.LoadedPreset is { } preset && Streams.Contains(preset.Name) && p.ParticleCount > 0
                    && !sight.Pours.ContainsKey(p.GameObject.Name) && Pour(e, p, (float)h.Time) is { } why)
                    sight.Pours[p.GameObject.Name] = why;

            if (e.FindComponent<EatingController>() is { } eating)
            {
                if (eating.count > lastBites && eating.count < EatingController.BitesToFinish && Pieces(e) is { } why)
                    sight.Bites.Add($"after bite {eating.count} at {h.Time:0.0} s: {why}");
                lastBites = eating.count;
            }

            // The look with the most of its pictures showing: the last one of the scene it leaves (what the child
            // saw last, moving or not), and the first one at rest, else the first one, of the scene it arrives in.
            // Looking costs a whole picture's worth of samples, so only a look that would be kept is taken.
            foreach (var c in carriedFrom)
                if (SetLook.Best(e, c.Leaves, Still, RestFrames, (n, _) => sight.LastAtRest.GetValueOrDefault(c.Key) is not { } had || n >= had.Showing) is { } look)
                    sight.LastAtRest[c.Key] = look;
            foreach (var c in carriedTo)
                if (SetLook.Best(e, c.Arrives, Still, RestFrames, (n, rest) => sight.FirstAtRest.GetValueOrDefault(c.Key) is not { } had || SetLook.Better(n, rest, had)) is { } look)
                    sight.FirstAtRest[c.Key] = look;
            return (true, player);
        });
        if (!played) sight.Floating["(playthrough)"] = $"the scripted player did not play '{scene}' to its end, so not every step was looked at";
        return sight;
    }

    /// <summary>A picture that should stand on something when it comes to rest.</summary>
    private static bool Candidate(Engine e, SpriteRenderer r)
    {
        if (r.Hung || Pictures.IsBackdrop(r) || r.Alpha < 0.5f) return false;
        // What a child presses to go on floats over the scene by design, as hints and bars do.
        if (r.GameObject.GetComponent<SpriteButton>() != null || r.GameObject.GetComponent<UiButton>() != null) return false;
        var b = r.Bounds;
        if (!Pictures.OnScreen(b) || b.Min.Y < -Pictures.HalfHeight) return false;
        // Still for a quarter of a second is at rest, whatever tweens wait paused on it; what the child holds is not.
        return !BannerLayoutTests.Held(e, r.Transform);
    }

    /// <summary>
    /// Why the picture at rest floats, or null when its lowest opaque row touches an opaque part of a picture drawn
    /// under it, or of one drawn over it that it goes into (a tube in the front of its rack, jelly behind the tube's
    /// glass). The backdrop holds things up only with its table top; what the picture carries (its own children)
    /// holds nothing up, unless one of them is a hand hung on it (the hand that holds a pouring bowl); a picture
    /// drawn over it counts only when it belongs to the scene's things, not to the interface (buttons, hung pictures).
    /// </summary>
    private static string? Floats(Engine e, SpriteRenderer r, List<SpriteRenderer> drawn, int at, float time)
    {
        if (Pictures.LowestRow(e, r, Step) is not var (y, all)) return null;
        // What stands beyond the edges of the view stands on something a child does not see.
        var xs = all.Where(x => MathF.Abs(x) < Pictures.HalfWidth).ToList();
        if (xs.Count == 0 || y - Step < -Pictures.HalfHeight) return null;
        // Held: a hand (or a holder from above) that it carries, shown and hung on it, holds it up wherever it grips.
        if (drawn.Any(u => u.Hung && Carries(r.Transform, u.Transform))) return null;
        float? nearest = null;
        string? under = null;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var u = drawn[i];
            // Its own parts hold nothing up.
            if (i == at || Carries(r.Transform, u.Transform)) continue;
            if (i > at && (u.Hung || Pictures.IsBackdrop(u) || u.GameObject.GetComponent<SpriteButton>() != null || u.GameObject.GetComponent<UiButton>() != null)) continue;
            float? top = null;
            if (Pictures.IsBackdrop(u))
            {
                // Only the table counts of a backdrop: the wall holds nothing up.
                if (Pictures.TableTop(u) is not { } t) continue;
                top = t;
            }
            if (!Overlaps(u.Bounds, xs, y)) continue;
            foreach (var x in xs)
                for (var dy = -Touch; dy <= Touch; dy += Pictures.Pixel)
                {
                    var p = new Vector3(x, y + dy, 0);
                    if ((top == null || p.Y <= top) && Pictures.Opaque(e, u, p)) return null;
                }
            // By how much it misses this picture: the nearest opaque part straight under its lowest row.
            for (var d = Touch; d < 3f && (nearest == null || d < nearest); d += Step)
                if (xs.Any(x => { var p = new Vector3(x, y - d, 0); return (top == null || p.Y <= top) && Pictures.Opaque(e, u, p); }))
                {
                    nearest = d;
                    under = u.GameObject.Name;
                    break;
                }
        }
        var miss = nearest is { } n ? $"{n:0.00} above '{under}', the nearest picture under it" : "nothing is drawn under it within 3 units";
        return $"'{r.GameObject.Name}' ({r.Sprite}) at {time:0.0} s: its lowest opaque row at y {y:0.00}, x {xs.Min():0.00}..{xs.Max():0.00}, is {miss}";
    }

    /// <summary>Whether <paramref name="other"/> is carried by the picture at <paramref name="t"/> (one of its children, or theirs).</summary>
    private static bool Carries(Transform t, Transform other)
    {
        for (var at = other.Parent; at != null; at = at.Parent)
            if (at == t) return true;
        return false;
    }

    private static bool Overlaps(Bounds b, List<float> xs, float y) =>
        b.Min.Y <= y + Touch && b.Max.Y >= y - 3f && b.Min.X <= xs.Max() && b.Max.X >= xs.Min();

    /// <summary>Why the stream's lower end lies outside the opening of what it pours into, or null.</summary>
    private static string? Pour(Engine e, ParticleSystem p, float time)
    {
        // The stream counts from its first particle at the end of its fall to the last one: before that it is
        // still coming down from the spout.
        var full = false;
        var low = new Vector2(0, float.MaxValue);
        foreach (ref readonly var q in p.Particles)
        {
            if (q.Life01 >= 0.95f) full = true;
            if (q.Position.Y < low.Y) low = q.Position;
        }
        if (!full) return null;
        var target = TargetOf(p);
        if (target == null) return $"'{p.GameObject.Name}' ({p.Preset}): nothing says what it pours into; name it in LayoutContractTests.PoursInto";
        if (e.Find(target)?.GetComponent<SpriteRenderer>() is not { Sprite: not null } into || !into.IsVisible)
            return $"'{p.GameObject.Name}' ({p.Preset}) at {time:0.0} s pours into '{target}', which is not shown";
        // The opening: the span of the rim a little under its top, down to the middle of what it fills; deeper
        // than that the stream runs through its front glass or down its outside.
        if (Pictures.HighestRow(e, into, Step, 0.12f) is not var (top, rim)) return null;
        var bottom = Pictures.LowestRow(e, into, Step)?.Y ?? into.Bounds.Min.Y;
        var floor = top - (top - bottom) / 2;
        var (left, right) = (rim.Min(), rim.Max());
        var inside = low.X >= left && low.X <= right && low.Y <= top + Touch && low.Y >= floor;
        if (inside) return null;
        var off = low.X < left ? $"{left - low.X:0.00} left of it" : low.X > right ? $"{low.X - right:0.00} right of it" :
                  low.Y > top + Touch ? $"{low.Y - top:0.00} above its rim" : $"{floor - low.Y:0.00} below the middle of it";
        return $"'{p.GameObject.Name}' ({p.Preset}) at {time:0.0} s: its lower end at ({low.X:0.00}, {low.Y:0.00}) is {off}: " +
               $"the opening of '{target}' ({into.Sprite}) spans x {left:0.00}..{right:0.00}, y {floor:0.00}..{top:0.00}";
    }

    /// <summary>What the stream pours into: named in <see cref="PoursInto"/>, or what the tool carrying it is dropped on.</summary>
    private static string? TargetOf(ParticleSystem p)
    {
        if (PoursInto.TryGetValue(p.GameObject.Name, out var named)) return named;
        var scene = p.Engine.Scenes.ActiveSceneName;
        for (var t = p.Transform.Parent; t != null; t = t.Parent)
            foreach (var rule in DragRules.Of(scene, t.GameObject.Name))
                if (DragRules.DropTargetOf(rule) is { } target) return target;
        return null;
    }

    /// <summary>Why what is left of the treat is not one piece, or null: the pictures the bite masks hide, as they show now.</summary>
    private static string? Pieces(Engine e)
    {
        var group = e.Find("DepthMask_E")?.GetComponent<SpriteMask>()?.Group;
        if (group == null) return null;
        var drawn = Pictures.Drawn(e);
        var treat = drawn.Where(r => r.MaskGroup == group).ToList();
        if (treat.Count == 0) return null;
        // What the child sees of it: the scene's things drawn over it (the case it stands in) hide what they cover.
        var first = drawn.IndexOf(treat[0]);
        var over = drawn.Skip(first + 1).Where(r => r.MaskGroup != group && !r.Hung && !Pictures.IsBackdrop(r)
            && r.GameObject.GetComponent<SpriteButton>() == null && r.GameObject.GetComponent<UiButton>() == null).ToList();
        var pieces = Connected.Pieces(e, treat, Step, p => over.Any(o => drawn.IndexOf(o) > first && Pictures.Opaque(e, o, p)));
        if (pieces.Count <= 1) return null;
        var main = pieces[0];
        return $"{pieces.Count} pieces; besides the main one (around ({main.Centre.X:0.00}, {main.Centre.Y:0.00})): " +
               string.Join(", ", pieces.Skip(1).Take(6).Select(q => $"{q.Area:0.000} sq. units of {q.Pictures} at ({q.Centre.X:0.00}, {q.Centre.Y:0.00}), {q.Gap:0.00} from the main piece"));
    }
}

/// <summary>The connected pieces of a set of pictures as they show: opaque samples that touch, largest first.</summary>
internal static class Connected
{
    internal sealed record Piece(float Area, Vector2 Centre, string Pictures, float Gap);

    public static List<Piece> Pieces(Engine e, List<SpriteRenderer> set, float step, Func<Vector3, bool>? hidden = null)
    {
        var (min, max) = Pictures.Around(set);
        var w = (int)MathF.Ceiling((max.X - min.X) / step);
        var h = (int)MathF.Ceiling((max.Y - min.Y) / step);
        if (w <= 0 || h <= 0) return new();
        var owner = new int[w * h];
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
            {
                var p = new Vector3(min.X + (i + 0.5f) * step, min.Y + (j + 0.5f) * step, 0);
                for (var k = set.Count - 1; k >= 0; k--)
                    if (Pictures.Opaque(e, set[k], p)) { owner[j * w + i] = k + 1; break; }
                if (owner[j * w + i] != 0 && hidden != null && hidden(p)) owner[j * w + i] = 0;
            }
        var label = new int[w * h];
        var found = new List<(int Cells, double Sx, double Sy, HashSet<int> Owners, List<int> Cells_)>();
        var stack = new Stack<int>();
        for (var start = 0; start < owner.Length; start++)
        {
            if (owner[start] == 0 || label[start] != 0) continue;
            var id = found.Count + 1;
            var cells = new List<int>();
            var owners = new HashSet<int>();
            double sx = 0, sy = 0;
            label[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                cells.Add(c);
                owners.Add(owner[c] - 1);
                int ci = c % w, cj = c / w;
                sx += ci; sy += cj;
                for (var dj = -1; dj <= 1; dj++)
                    for (var di = -1; di <= 1; di++)
                    {
                        int ni = ci + di, nj = cj + dj;
                        if (ni < 0 || nj < 0 || ni >= w || nj >= h) continue;
                        var n = nj * w + ni;
                        if (owner[n] != 0 && label[n] == 0) { label[n] = id; stack.Push(n); }
                    }
            }
            found.Add((cells.Count, sx, sy, owners, cells));
        }
        // A speck of a couple of samples is the soft edge of a bite, not a piece a child sees.
        var kept = found.Where(f => f.Cells > 2).OrderByDescending(f => f.Cells).ToList();
        var result = new List<Piece>();
        foreach (var f in kept)
        {
            var gap = 0f;
            if (result.Count > 0)
            {
                var mainCells = kept[0].Cells_;
                gap = float.MaxValue;
                foreach (var a in f.Cells_.Where((_, n) => n % 7 == 0))
                    foreach (var b in mainCells.Where((_, n) => n % 7 == 0))
                        gap = MathF.Min(gap, MathF.Sqrt(Sq(a % w - b % w) + Sq(a / w - b / w)) * step);
            }
            var centre = new Vector2(min.X + (float)(f.Sx / f.Cells + 0.5) * step, min.Y + (float)(f.Sy / f.Cells + 0.5) * step);
            var names = string.Join(" + ", f.Owners.Select(o => $"'{set[o].GameObject.Name}'"));
            result.Add(new Piece(f.Cells * step * step, centre, names, gap));
        }
        return result;
    }

    private static float Sq(int v) => v * v;
}

/// <summary>How a set of pictures looks at one moment: its colours (as a hue histogram) and its opaque size.</summary>
internal sealed class SetLook
{
    private const int HueBins = 24;
    public readonly float[] Hues = new float[HueBins];
    public Vector2 Size;
    public float Time;

    /// <summary>How many of its pictures showed, and whether they were at rest.</summary>
    public int Showing;
    public bool Resting;

    /// <summary>Whether a look of <paramref name="showing"/> pictures tells more than <paramref name="other"/>.</summary>
    public static bool Better(int showing, bool resting, SetLook other) => Better(showing, resting, other.Showing, other.Resting);

    private static bool Better(int n, bool rest, int m, bool otherRest) => n != m ? n > m : rest && !otherRest;

    /// <summary>
    /// The set's look now: the pictures of it that show (a part may be out of sight, the lipstick put away in its
    /// case), its first always among them, on screen and out of the child's hand; at rest when every one has been
    /// still for <paramref name="frames"/> frames. Null when its first picture does not show, or when
    /// <paramref name="wanted"/> says a look of that many pictures, at rest or not, is not wanted.
    /// </summary>
    public static SetLook? Best(Engine e, string[] names, Func<SpriteRenderer, int> still, int frames, Func<int, bool, bool> wanted)
    {
        var set = new List<SpriteRenderer>();
        var resting = true;
        foreach (var name in names)
        {
            if (e.Find(name)?.GetComponent<SpriteRenderer>() is not { Sprite: not null } r || !r.IsVisible || r.Alpha < 0.9f) continue;
            if (!Pictures.OnScreen(r.Bounds) || BannerLayoutTests.Held(e, r.Transform)) return null;
            // A turned picture's upright box is wider and taller than the picture: its size is seen when it stands
            // straight, or near enough (a bowl left rocked by a few degrees grows by a few hundredths, well inside
            // the size check's margin).
            if (MathF.Abs(r.Transform.EulerZ) > 5f) return null;
            resting &= still(r) >= frames;
            set.Add(r);
        }
        if (set.Count == 0 || set[0].GameObject.Name != names[0] || !wanted(set.Count, resting)) return null;
        var drawn = Pictures.Drawn(e);
        set.Sort((a, b) => drawn.IndexOf(a).CompareTo(drawn.IndexOf(b)));
        var look = Of(e, set, 2 * Pictures.Pixel, (float)e.Time.TimeAsDouble);
        look.Showing = set.Count;
        look.Resting = resting;
        return look;
    }

    private static SetLook Of(Engine e, List<SpriteRenderer> set, float step, float time)
    {
        var look = new SetLook { Time = time };
        var (min, max) = Pictures.Around(set);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var weight = 0f;
        for (var y = min.Y + step / 2; y < max.Y; y += step)
            for (var x = min.X + step / 2; x < max.X; x += step)
            {
                var p = new Vector3(x, y, 0);
                for (var k = set.Count - 1; k >= 0; k--)
                {
                    if (Pictures.ColourAt(e, set[k], p) is not { } c) continue;
                    lo = Vector2.Min(lo, new Vector2(x, y));
                    hi = Vector2.Max(hi, new Vector2(x, y));
                    if (Hue(c) is { } hue) { look.Hues[(int)(hue / 360f * HueBins) % HueBins] += 1; weight += 1; }
                    break;
                }
            }
        if (weight > 0) for (var i = 0; i < HueBins; i++) look.Hues[i] /= weight;
        look.Size = hi.X >= lo.X ? hi - lo + new Vector2(step) : Vector2.Zero;
        return look;
    }

    /// <summary>The hue (degrees) of a clearly coloured sample; null for whites, greys and near-blacks.</summary>
    private static float? Hue(Vector3 c)
    {
        var mx = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        var mn = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        if (mx < 50 || (mx - mn) / mx < 0.2f) return null;
        var d = mx - mn;
        var h = mx == c.X ? (c.Y - c.Z) / d : mx == c.Y ? 2 + (c.Z - c.X) / d : 4 + (c.X - c.Y) / d;
        h *= 60;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>What differs between the set's look at the end of one scene and at the start of the next.</summary>
    public static IEnumerable<string> Compare(string key, SetLook before, SetLook after)
    {
        // Shared colour: the part of the one's colours the other shows too (1 when both show the same mix of hues).
        var shared = 0f;
        for (var i = 0; i < HueBins; i++) shared += MathF.Min(before.Hues[i], after.Hues[i]);
        if (shared < 0.8f)
            yield return $"{key}: its colours change: only {shared:P0} of its hues are the same (before, at {before.Time:0.0} s: {HueList(before)}; after, at {after.Time:0.0} s: {HueList(after)})";
        foreach (var (axis, a, b) in new[] { ("width", before.Size.X, after.Size.X), ("height", before.Size.Y, after.Size.Y) })
            if (a > 0 && (b / a < 0.87f || b / a > 1.15f))
                yield return $"{key}: its {axis} changes from {a:0.00} to {b:0.00} units ({b / a:P0})";
    }

    private static string HueList(SetLook l) => string.Join(", ", l.Hues.Select((v, i) => (v, i)).Where(t => t.v >= 0.1f)
        .OrderByDescending(t => t.v).Select(t => $"{t.v:P0} at hue {t.i * 360 / HueBins}-{(t.i + 1) * 360 / HueBins}"));
}
