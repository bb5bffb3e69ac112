/*
 * Drains SDL's event queue and hands each event to the engine's Input and Stage or to the
 * renderer. Pump is the entry: it passes every waiting event through Handle, then lets FollowFocus
 * switch SDL's text input to match the field that has the focus. Mouse positions go through
 * ToStage, from window coordinates with y down to stage units with y up from the middle;
 * FollowFocus makes the opposite conversion.
 */
using System.Numerics;
using SDL;
using Tarnby.Engine;
using static SDL.SDL3;

namespace Tarnby.Desktop;

/// <summary>Turns the window's events into the engine's: the left button is the touch and Escape the back key.</summary>
internal sealed unsafe class WindowInput(SDL_Window* window, QuadRenderer renderer)
{
    /// <summary>
    /// The field that text input was last set up for, or null while it is off.
    /// </summary>
    private InputField? typingInto;

    /// <summary>Minimising pauses the game. Losing the focus does not: the miners dig on.</summary>
    public bool IsMinimised { get; private set; }

    /// <summary>
    /// Window coordinates per stage unit. Dividing by the pixel density takes the display's scaling
    /// out: a Density of 3 with 2 pixels to a coordinate gives 1.5.
    /// </summary>
    private float PointsPerUnit => renderer.Density / SDL_GetWindowPixelDensity(window);

    private Vector2 Middle => renderer.Output / SDL_GetWindowPixelDensity(window) / 2;

    public void Pump()
    {
        SDL_Event happened;
        while (SDL_PollEvent(&happened))
            Handle(happened);
        // After the queue is empty, so that several focus changes in one batch cost at most one
        // switch of text input.
        FollowFocus();
    }

    private void Handle(SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_DESTROYED:
                Stage.Quit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                SetMinimised(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                SetMinimised(false);
                break;
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                renderer.ForgetTextures();
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.Button == SDLButton.SDL_BUTTON_LEFT:
                Input.PointerDown(ToStage(e.button.x, e.button.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.Button == SDLButton.SDL_BUTTON_LEFT:
                Input.PointerUp(ToStage(e.button.x, e.button.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                Input.PointerMove(ToStage(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                Input.Wheel(ToStage(e.wheel.mouse_x, e.wheel.mouse_y), e.wheel.y);
                break;
            // A held Escape counts once, while other keys repeat, so a held Backspace keeps
            // arriving.
            case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat || e.key.key != SDL_Keycode.SDLK_ESCAPE:
                Input.KeyDown(ToKey(e.key));
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                Input.TextTyped(e.text.GetText() ?? "");
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                Input.TextComposed(e.edit.GetText() ?? "");
                break;
        }
    }

    private void SetMinimised(bool minimised)
    {
        // Stage hears only of changes: maximising a window that was not minimised does not touch
        // the pause.
        if (minimised != IsMinimised)
            Stage.SetPaused(IsMinimised = minimised);
    }

    private void FollowFocus()
    {
        if (typingInto == Input.Focus)
            return;
        typingInto = Input.Focus;
        if (typingInto is null)
        {
            SDL_StopTextInput(window);
            return;
        }
        // The input method puts its candidates next to this area.
        var box = typingInto.WorldBounds;
        // The stage's y points up, so the box's top edge is Max.Y, and negating it gives the upper
        // left corner that SDL expects.
        var (corner, size) = (Middle + new Vector2(box.Min.X, -box.Max.Y) * PointsPerUnit, box.Size * PointsPerUnit);
        var area = new SDL_Rect
        {
            x = (int)corner.X,
            y = (int)corner.Y,
            w = (int)size.X,
            h = (int)size.Y,
        };
        SDL_SetTextInputArea(window, &area, 0);
        SDL_StartTextInput(window);
    }

    /// <summary>
    /// With Middle at (400, 300) and 2 points per unit, (500, 200) becomes (50, 50).
    /// </summary>
    private Vector2 ToStage(float x, float y) => new Vector2(x - Middle.X, Middle.Y - y) / PointsPerUnit;

    private static Key ToKey(SDL_KeyboardEvent press) =>
        press.key switch
        {
            SDL_Keycode.SDLK_ESCAPE => Key.Back,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_V when (press.mod & (SDL_Keymod.SDL_KMOD_CTRL | SDL_Keymod.SDL_KMOD_GUI)) != 0 =>
                Key.Paste,
            _ => Key.Other,
        };
}
