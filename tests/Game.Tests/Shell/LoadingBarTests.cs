using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The two loading screens share one bar routine but keep their own timings: when each slide of the bar's mask
/// begins (seen from the mask alone: a slide eases out, so a new one shows as a sudden speed-up) and where it ends.
/// </summary>
public class LoadingBarTests
{
    [Theory]
    [InlineData("Loading", "1 1.25 1.5 1.9 2.5 3")]
    [InlineData("SplashLoading", "1 2 3 3.1 3.8 4.6")]
    public void Each_loading_screen_slides_its_bar_at_its_own_moments_and_ends_full(string scene, string slideStarts)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        h.Step();
        var started = h.Time;
        var mask = h.Obj(ProgressBar.Mask).Transform;
        var starts = new List<double>();
        float last = mask.LocalPosition.X, speed = 0f;
        while (h.Time - started < 5.2 && h.Scene == scene)
        {
            h.Step();
            var x = mask.LocalPosition.X;
            var now = x - last;
            if (now > speed + 1e-6f) starts.Add(Math.Round(h.Time - started, 2));
            (last, speed) = (x, now);
        }

        var expected = slideStarts.Split(' ').Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(expected.Count, starts.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(Math.Abs(expected[i] - starts[i]) <= 0.02, $"slide {i + 1} began at {starts[i]} s, expected {expected[i]} s ({string.Join(", ", starts)})");
        Assert.Equal(ProgressBar.Full, mask.LocalPosition.X, 4);
    }
}
