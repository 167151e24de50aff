using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The real window: a press and a release queued on the window system's event queue between two frames
/// (as a quick tap on a touchpad, or a quick key tap, comes) still reach the frame.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public class QuickClickWindowTests
{
    const uint MOUSE_BUTTON_DOWN = 0x401, MOUSE_BUTTON_UP = 0x402, KEY_DOWN = 0x300, KEY_UP = 0x301;
    const int ESCAPE_SCANCODE = 41, ESCAPE_KEYCODE = 27;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int PushEvent(IntPtr inEvent);

    static PushEvent LibraryPush()
    {
        IntPtr library = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
        return Marshal.GetDelegateForFunctionPointer<PushEvent>(NativeLibrary.GetExport(library, "SDL_PushEvent"));
    }

    /// <summary>Queues one left-button event of the library's mouse-button layout (type, time, window, mouse, button, state, clicks).</summary>
    static void Push(PushEvent inPush, uint inType)
    {
        IntPtr e = Marshal.AllocHGlobal(64);
        try
        {
            for (int i = 0; i < 64; i++) Marshal.WriteByte(e, i, 0);
            Marshal.WriteInt32(e, 0, (int)inType);
            Marshal.WriteByte(e, 16, 1);
            Marshal.WriteByte(e, 17, (byte)(inType == MOUSE_BUTTON_DOWN ? 1 : 0));
            Marshal.WriteByte(e, 18, 1);
            Assert.Equal(1, inPush(e));
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    /// <summary>Queues one key event of the library's keyboard layout (type, time, window, state, repeat, then scancode and key code).</summary>
    static void PushKey(PushEvent inPush, uint inType)
    {
        IntPtr e = Marshal.AllocHGlobal(64);
        try
        {
            for (int i = 0; i < 64; i++) Marshal.WriteByte(e, i, 0);
            Marshal.WriteInt32(e, 0, (int)inType);
            Marshal.WriteByte(e, 12, (byte)(inType == KEY_DOWN ? 1 : 0));
            Marshal.WriteInt32(e, 16, ESCAPE_SCANCODE);
            Marshal.WriteInt32(e, 20, ESCAPE_KEYCODE);
            Assert.Equal(1, inPush(e));
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_seen_going_down_and_up()
    {
        int downs = 0, ups = 0;
        WindowRun.Run(20, world =>
        {
            WindowRun.Draws(world, _ => { }, () =>
            {
                if (world.Input.GetKeyDown(Key.Escape)) downs++;
                if (world.Input.GetKeyUp(Key.Escape)) ups++;
            });
        }, host =>
        {
            if (host.FramesDrawn != 5) return;
            var push = LibraryPush();
            PushKey(push, KEY_DOWN);
            PushKey(push, KEY_UP);
        });
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void A_press_and_release_queued_between_two_frames_click_the_button()
    {
        var clicks = 0;
        PushEvent? push = null;
        WindowRun.Run(20, world =>
        {
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Far larger than the window: wherever the virtual screen's pointer is, it is over the button.
            var element = world.CreateObject("Button", canvas);
            element.RectTransform.SizeDelta = new Vector2(100_000, 100_000);
            element.AddComponent<Image>();
            element.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        }, host =>
        {
            if (host.FramesDrawn != 5) return;
            push = LibraryPush();
            Push(push, MOUSE_BUTTON_DOWN);
            Push(push, MOUSE_BUTTON_UP);
        });
        Assert.NotNull(push);
        Assert.Equal(1, clicks);
    }
}
