using System.Buffers.Binary;
using System.Diagnostics;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// What the window shows, grabbed from the X server as a screen recorder would, many times over: while the player
/// plays through scene changes (and their fades) and screenshots are asked for again and again (F12), no frame the
/// window shows is empty.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFrameTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [WindowGrabFact]
    public void No_frame_the_window_shows_is_empty_through_scene_changes_and_screenshots()
    {
        using var display = new VirtualDisplay(1280, 720);
        var shots = GameProcess.TempDir("frame-shots");
        var data = GameProcess.TempDir("frame-data");
        using var game = new RunningGame(display, "--scene", "Main_Menu", "--autoplay", "--verbose", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "200");
        game.WaitFor(lines => lines.Any(l => l.StartsWith("[Info] Screenshot saved:", StringComparison.Ordinal)), Patience, "the first screenshot");
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        var empty = new List<int>();
        int ScenesSeen() => game.Lines.Count(l => l.StartsWith("[Debug] Scene '", StringComparison.Ordinal) && l.Contains("sprites swapped", StringComparison.Ordinal));
        // Grabs go on through a few scene changes, so that the fades between scenes are grabbed too.
        var grabs = 0;
        for (; grabs < 60 || (ScenesSeen() < 4 && grabs < 600); grabs++)
        {
            var i = grabs;
            // Each press has the next frame take a picture; a picture taken in the wrong place leaves that frame black.
            display.Xdotool("key", "--window", window, "F12");
            if (DistinctColours(Grab(display, window)) < 3) empty.Add(i);
        }
        var scenes = ScenesSeen();
        Assert.True(scenes >= 4, $"the player went through only {scenes} scene(s) while the frames were grabbed\n{game.Output()}");
        var saved = game.Lines.Count(l => l.StartsWith("[Info] Screenshot saved:", StringComparison.Ordinal));
        // The check must have had something to catch: pictures taken while it grabbed.
        Assert.True(saved >= grabs / 4, $"only {saved} screenshots were saved while grabbing\n{game.Output()}");
        Assert.True(empty.Count == 0, $"{empty.Count} of {grabs} grabbed frames were empty (grabs {string.Join(", ", empty)}; {scenes} scene(s) seen)\n{game.Output()}");
    }

    /// <summary>The window's pixels as xwd dumps them (a 24-bit TrueColor visual, 32 bits a pixel).</summary>
    private static (int Width, int Height, int Stride, bool Lsb, byte[] Pixels) Grab(VirtualDisplay display, string window)
    {
        var info = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { "-silent", "-id", window }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var dump = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(dump);
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) { p.Kill(); throw new TimeoutException("xwd did not finish"); }
        copy.Wait();
        Assert.True(p.ExitCode == 0, $"xwd failed: {p.StandardError.ReadToEnd()}");
        var b = dump.ToArray();
        // The header: 25 big-endian 32-bit fields, then the window's name up to header_size, then the colour map.
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i * 4, 4));
        var headerSize = (int)Field(0);
        int width = (int)Field(4), height = (int)Field(5), bitsPerPixel = (int)Field(11), stride = (int)Field(12), colours = (int)Field(19);
        var lsb = Field(7) == 0;
        Assert.Equal(32, bitsPerPixel);
        var start = headerSize + colours * 12;
        return (width, height, stride, lsb, b[start..(start + stride * height)]);
    }

    /// <summary>Distinct colours on a 32 x 18 grid over the picture: a drawn scene has dozens, a blank frame one.</summary>
    private static int DistinctColours((int Width, int Height, int Stride, bool Lsb, byte[] Pixels) grab)
    {
        var seen = new HashSet<uint>();
        for (var gx = 0; gx < 32; gx++)
        for (var gy = 0; gy < 18; gy++)
        {
            var x = (gx * 2 + 1) * grab.Width / 64;
            var y = (gy * 2 + 1) * grab.Height / 36;
            var at = y * grab.Stride + x * 4;
            var pixel = grab.Lsb ? BinaryPrimitives.ReadUInt32LittleEndian(grab.Pixels.AsSpan(at, 4)) : BinaryPrimitives.ReadUInt32BigEndian(grab.Pixels.AsSpan(at, 4));
            seen.Add(pixel & 0xFFFFFF);
        }
        return seen.Count;
    }
}

/// <summary>A fact that grabs the window's frames from a virtual display: skipped where Xvfb, xdotool or xwd is missing.</summary>
public sealed class WindowGrabFactAttribute : FactAttribute
{
    public WindowGrabFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool", "xwd" }.Where(p => !GameProcess.OnPath(p)).ToArray();
        if (missing.Length > 0)
            Skip = $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xdotool x11-apps); the frame test grabs a virtual display.";
    }
}
