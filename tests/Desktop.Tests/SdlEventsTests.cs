/*
 * Checks the desktop pointer input at two levels: that the declared SDL structures have the
 * expected byte offsets and size, and that events in that layout come out of the latch as the
 * right position and pressed state. The helpers build events as raw bytes instead of setting
 * struct fields, so a misplaced field shows up as a wrong pointer value too. Each behaviour test
 * feeds a reader, then drains its latch with Next; the order of reads and the number of Next calls
 * between them are part of what is tested.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Input;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// SDL's events as the pointer reads them: the declared structures lie as SDL2's header lays its events out, and
/// events written in that layout reach the latch and the touch rules as the mouse and the fingers made them.
/// </summary>
public sealed class SdlEventsTests
{
    // Byte offsets of SDL2's SDL_events.h (every field 4 bytes but the buttons' bytes and the touch ids' 8).
    public static TheoryData<Type, string, int> Layout => new()
    {
        { typeof(SdlMouseMotionEvent), nameof(SdlMouseMotionEvent.Which), 12 },
        { typeof(SdlMouseMotionEvent), nameof(SdlMouseMotionEvent.X), 20 },
        { typeof(SdlMouseMotionEvent), nameof(SdlMouseMotionEvent.Y), 24 },
        { typeof(SdlMouseMotionEvent), nameof(SdlMouseMotionEvent.YRel), 32 },
        { typeof(SdlMouseButtonEvent), nameof(SdlMouseButtonEvent.Which), 12 },
        { typeof(SdlMouseButtonEvent), nameof(SdlMouseButtonEvent.Button), 16 },
        { typeof(SdlMouseButtonEvent), nameof(SdlMouseButtonEvent.Clicks), 18 },
        { typeof(SdlMouseButtonEvent), nameof(SdlMouseButtonEvent.X), 20 },
        { typeof(SdlMouseButtonEvent), nameof(SdlMouseButtonEvent.Y), 24 },
        { typeof(SdlTouchFingerEvent), nameof(SdlTouchFingerEvent.TouchId), 8 },
        { typeof(SdlTouchFingerEvent), nameof(SdlTouchFingerEvent.FingerId), 16 },
        { typeof(SdlTouchFingerEvent), nameof(SdlTouchFingerEvent.X), 24 },
        { typeof(SdlTouchFingerEvent), nameof(SdlTouchFingerEvent.Y), 28 },
        { typeof(SdlTouchFingerEvent), nameof(SdlTouchFingerEvent.Pressure), 40 },
        { typeof(SdlTouchFingerEvent), nameof(SdlTouchFingerEvent.WindowId), 44 },
    };

    [Theory]
    [MemberData(nameof(Layout))]
    public void The_declared_events_lie_as_in_SDLs_header(Type type, string field, int offset)
    {
        // The row's field name comes from nameof, so a renamed field breaks the build rather than
        // this lookup.
        Assert.Equal(offset, (int)Marshal.OffsetOf(type, field));
        // The whole event must keep its 56 bytes, since native code that fills a smaller one would
        // write past its end.
        Assert.Equal(56, Marshal.SizeOf<SdlEvent>());
    }

    /// <summary>
    /// Bytes not written stay zero. Motion and button events share the offsets of type, which, x
    /// and y, so one helper serves both; byte 16 is the button only in a button event.
    /// </summary>
    private static SdlEvent Mouse(uint type, uint which, int x, int y, byte button = 0)
    {
        var raw = new byte[SdlEvent.Size];
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(0), type);
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(12), which);
        raw[16] = button;
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(24), y);
        // Reinterprets the bytes in the host's order, so the little-endian writes above suit a
        // little-endian machine.
        return MemoryMarshal.Read<SdlEvent>(raw);
    }

    /// <summary>
    /// Here x and y are fractions of the window, not pixels, and the finger's id takes eight bytes
    /// from offset 16.
    /// </summary>
    private static SdlEvent Finger(uint type, long finger, float x, float y)
    {
        var raw = new byte[SdlEvent.Size];
        BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(0), type);
        BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(16), finger);
        BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(24), x);
        BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(28), y);
        return MemoryMarshal.Read<SdlEvent>(raw);
    }

    [Fact]
    public void The_mouse_presses_moves_and_lets_go_where_SDL_says_and_its_other_buttons_do_nothing()
    {
        var latch = new PointerLatch();
        var reader = new SdlPointerEvents(latch, touch: null);
        reader.Read(Mouse(0x401, 0, 100, 200, button: 1));
        reader.Read(Mouse(0x400, 0, 300, 250));
        reader.Read(Mouse(0x402, 0, 310, 260, button: 3)); // the right button: not the pointer's
        // Press and move were both read before this call, yet the press comes out first at its own
        // place and the move waits for the next call, so a quick drag keeps its starting point.
        Assert.Equal((new Vector2(100, 200), true), latch.Next(default, false));
        Assert.Equal((new Vector2(300, 250), true), latch.Next(default, false));

        reader.Read(Mouse(0x402, 0, 320, 270, button: 1));
        Assert.Equal((new Vector2(320, 270), false), latch.Next(default, false));
    }

    [Fact]
    public void With_touch_a_finger_drives_the_pointer_across_the_window_and_SDLs_mouse_copy_of_it_is_skipped()
    {
        var latch = new PointerLatch();
        var touch = new TouchPointer(latch);
        // The window size turns fractions into pixels: 0.25 of 1000 and 0.5 of 500 give (250,
        // 250).
        var reader = new SdlPointerEvents(latch, touch) { WindowSize = (1000, 500) };

        reader.Read(Finger(0x700, 7, 0.25f, 0.5f));
        reader.Read(Mouse(0x401, SdlMouse.TouchId, 999, 999, button: 1));
        reader.Read(Mouse(0x400, SdlMouse.TouchId, 999, 999));
        Assert.Equal((new Vector2(250, 250), true), latch.Next(default, false));
        // A second call would bring out a queued mouse copy at (999, 999); the unchanged position
        // shows none was kept.
        Assert.Equal((new Vector2(250, 250), true), latch.Next(default, false));

        reader.Read(Finger(0x702, 7, 0.5f, 0.5f));
        reader.Read(Finger(0x701, 7, 0.5f, 0.6f));
        // One call after both events already gives the release, at 0.6 of 500 = 300 down.
        Assert.Equal((new Vector2(500, 300), false), latch.Next(default, false));
        Assert.False(touch.HasPointer);
    }
}
