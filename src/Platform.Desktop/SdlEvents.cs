using System.Runtime.InteropServices;

namespace SugarLab.Platform.Desktop;

/// <summary>The kinds of SDL2 event the pointer reads (SDL_EventType).</summary>
internal enum SdlEventType : uint
{
    MouseMotion = 0x400,
    MouseButtonDown = 0x401,
    MouseButtonUp = 0x402,
    FingerDown = 0x700,
    FingerUp = 0x701,
    FingerMotion = 0x702,
}

/// <summary>SDL_Event: a union of every kind of event, 56 bytes, the kind first. Only the pointer's kinds are declared.</summary>
[StructLayout(LayoutKind.Explicit, Size = Size)]
internal struct SdlEvent
{
    public const int Size = 56;

    [FieldOffset(0)] public SdlEventType Type;
    [FieldOffset(0)] public SdlMouseMotionEvent Motion;
    [FieldOffset(0)] public SdlMouseButtonEvent Button;
    [FieldOffset(0)] public SdlTouchFingerEvent Finger;
}

/// <summary>SDL_MouseMotionEvent.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SdlMouseMotionEvent
{
    public SdlEventType Type;
    public uint Timestamp;
    public uint WindowId;
    /// <summary>The mouse; <see cref="SdlMouse.TouchId"/> for the mouse events SDL makes from a finger.</summary>
    public uint Which;
    public uint State;
    public int X;
    public int Y;
    public int XRel;
    public int YRel;
}

/// <summary>SDL_MouseButtonEvent.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SdlMouseButtonEvent
{
    public SdlEventType Type;
    public uint Timestamp;
    public uint WindowId;
    public uint Which;
    public byte Button;
    public byte State;
    public byte Clicks;
    public byte Padding;
    public int X;
    public int Y;
}

/// <summary>SDL_TouchFingerEvent: positions and motions from 0 to 1 across the window.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SdlTouchFingerEvent
{
    public SdlEventType Type;
    public uint Timestamp;
    public long TouchId;
    public long FingerId;
    public float X;
    public float Y;
    public float Dx;
    public float Dy;
    public float Pressure;
    public uint WindowId;
}

/// <summary>SDL's mouse constants.</summary>
internal static class SdlMouse
{
    /// <summary>SDL_BUTTON_LEFT.</summary>
    public const byte LeftButton = 1;

    /// <summary>SDL_TOUCH_MOUSEID: the "mouse" of the mouse events SDL makes from the first finger.</summary>
    public const uint TouchId = 0xFFFFFFFF;
}
