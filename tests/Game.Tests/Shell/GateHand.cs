using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>A grown-up's hand on the overlays: presses and holds at virtual-screen points, through the pointer only.</summary>
public static class GateHand
{
    public static ParentalGate Gate(Harness h) => GrownUpsCorner.Of(h.Engine)!.Gate;
    public static GrownUpSettings Settings(Harness h) => GrownUpsCorner.Of(h.Engine)!.Settings;

    public static Vector2 Centre(ScreenRect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>Presses at a screen point, holds for the given frames, and lets go there.</summary>
    public static void Hold(Harness h, Vector2 screen, int frames)
    {
        h.Engine.Input.SetPointer(screen, true);
        for (var i = 0; i < frames; i++) h.Step();
        h.Engine.Input.SetPointer(screen, false);
        h.Step();
    }

    public static void Tap(Harness h, Vector2 screen) => Hold(h, screen, 1);

    public static void Tap(Harness h, ScreenRect r) => Tap(h, Centre(r));

    /// <summary>Frames that fill a circle's ring, with a few to spare.</summary>
    public static int FullHold => (int)MathF.Ceiling(ParentalGate.HoldSeconds / Harness.FrameTime) + 3;

    /// <summary>The circle that carries a digit.</summary>
    public static int CircleOf(ParentalGate gate, int digit)
    {
        for (var i = 0; i < ParentalGate.CircleCount; i++)
            if (gate.Digits[i] == digit) return i;
        throw new InvalidOperationException($"no circle shows {digit}");
    }

    /// <summary>Holds the circles in the written order, as a grown-up does.</summary>
    public static void Pass(Harness h)
    {
        var gate = Gate(h);
        Assert.True(gate.IsOpen, "the gate should be open to be passed");
        var order = gate.Order.ToArray();
        foreach (var digit in order) Hold(h, Centre(ParentalGate.CircleRect(CircleOf(gate, digit))), FullHold);
        Assert.False(gate.IsOpen);
    }

    /// <summary>A circle whose digit is not the next one asked for.</summary>
    public static int WrongCircle(ParentalGate gate)
    {
        for (var i = 0; i < ParentalGate.CircleCount; i++)
            if (gate.Digits[i] != gate.Order[gate.Step]) return i;
        throw new InvalidOperationException("every circle is right");
    }
}
